using System.Net;
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Desktop.Broker;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>The broker link on a clock the test steps: its back-off and its alive check wait on that clock, not on the wall's.</summary>
[Trait("Category", "Integration")]
public sealed class BrokerLinkTests
{
    private readonly FakeTimeProvider _time = new();

    [Fact]
    public async Task A_failed_attempt_is_tried_again_when_the_links_clock_has_moved_on_by_the_retry_wait()
    {
        var port = FreePort.Next();
        var failures = 0;
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var link = new BrokerLink(new BrokerLinkOptions("127.0.0.1", port), "link-retry", _time);
        link.ConnectFailed += _ => Interlocked.Increment(ref failures);
        link.Connected += () => connected.TrySetResult();
        link.Start();
        await Eventually.WithinSecondsAsync(() => Volatile.Read(ref failures) == 1, 10, "the first attempt");

        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        Assert.False(link.IsConnected);
        _time.Advance(link.Options.RetryWait);

        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, Volatile.Read(ref failures));
        Assert.Null(link.LastFailure);
    }

    [Fact]
    public async Task A_half_open_link_is_closed_after_an_alive_check_period_and_a_ping_timeout_and_connected_again()
    {
        var port = FreePort.Next();
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        await using var proxy = new StallingProxy(port);
        var connections = 0;
        var lost = 0;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var link = new BrokerLink(new BrokerLinkOptions("127.0.0.1", proxy.Port), "link-half-open", _time, lines.Enqueue);
        link.Connected += () => Interlocked.Increment(ref connections);
        link.ConnectionLost += () => Interlocked.Increment(ref lost);
        link.Start();
        await Eventually.WithinSecondsAsync(() => Volatile.Read(ref connections) == 1, 10, "the first connection");

        proxy.Stall();
        await Eventually.WithinSecondsAsync(() => Volatile.Read(ref lost) == 1, 20, "the silent link taken as lost", between: () => _time.Advance(TimeSpan.FromMilliseconds(500)));
        Assert.Contains(lines, l => l.Contains("did not answer a ping within 3000 ms", StringComparison.Ordinal));

        proxy.Resume();
        await Eventually.WithinSecondsAsync(() => Volatile.Read(ref connections) == 2, 20, "the link back", between: () => _time.Advance(TimeSpan.FromMilliseconds(500)));
    }
}
