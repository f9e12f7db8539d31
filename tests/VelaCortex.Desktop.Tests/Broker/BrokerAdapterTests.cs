using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Classroom.Platform;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Broker;

[Trait("Category", "Integration")]
public class BrokerAdapterTests
{
    private readonly EngineLog _log = new();
    private readonly LogCapture _capture = new();

    public BrokerAdapterTests() => _log.AddSink(_capture);

    [Fact]
    public async Task Without_a_host_the_first_instance_starts_a_broker_and_the_second_joins_it()
    {
        var configuration = new BrokerConfiguration { Port = FreePort.Next() };
        await using var first = await BrokerEndpoint.OpenAsync(configuration, _log);
        await using var second = await BrokerEndpoint.OpenAsync(configuration, _log);

        Assert.NotNull(first.Embedded);
        Assert.Null(second.Embedded);
        Assert.Equal("127.0.0.1", second.Settings.Host);
        Assert.True(_capture.Contains(LogLevel.Information, $"Broker: started the embedded broker on 127.0.0.1:{configuration.Port}."));
        Assert.True(_capture.Contains(LogLevel.Information, $"Broker: 127.0.0.1:{configuration.Port} is taken; joining the broker that listens there."));
    }

    [Fact]
    public async Task On_a_classroom_network_the_embedded_broker_listens_on_every_address_and_the_headset_joins_it_on_loopback()
    {
        var configuration = DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Broker:ListenAddress"] = "0.0.0.0",
            ["Broker:Port"] = FreePort.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Broker:User"] = "classroom",
            ["Broker:Password"] = "hunter2",
        }).Broker;
        await using var endpoint = await BrokerEndpoint.OpenAsync(configuration, _log);

        Assert.Equal((IPAddress.Any, "127.0.0.1"), (endpoint.Embedded?.Address, endpoint.Settings.Host));
        using var client = new MqttNetClient("127.0.0.1", configuration.Port, secure: false, _log);
        Assert.Equal(MqttConnectProblem.LoginRefused, (await FirstAnswerAsync(client, null, null)).Problem);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task A_network_listen_address_without_credentials_stops_the_program_with_exit_status_2()
    {
        var run = await ProgramRun.StartAsync(["--headless", "--frames", "1", "--Broker:ListenAddress=0.0.0.0", "--Broker:Port=" + FreePort.Next()]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Broker:ListenAddress", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Broker:Password", run.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_embedded_broker_with_credentials_refuses_others_without_an_error_and_accepts_its_own()
    {
        var port = FreePort.Next();
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, "teacher", "right");

        foreach (var (user, password, expected) in new[] { ("teacher", "wrong", MqttConnectProblem.LoginRefused), (null, null, MqttConnectProblem.LoginRefused), ("teacher", "right", MqttConnectProblem.None) })
        {
            using var client = new MqttNetClient("127.0.0.1", port, secure: false, _log);
            Assert.Equal(expected, (await FirstAnswerAsync(client, user, password)).Problem);
            Assert.Equal(expected == MqttConnectProblem.None, client.IsConnected);
        }

        Assert.DoesNotContain(_capture.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task Connecting_returns_at_once_a_port_without_a_broker_is_named_and_publishing_meanwhile_is_dropped_quietly()
    {
        var port = FreePort.Next();
        using var client = new MqttNetClient("127.0.0.1", port, secure: false, _log) { ConnectionTimeoutMs = 2000 };
        client.Publish("velacortex/room00_qor/pulse", [1, 2, 3]);
        client.Subscribe(["velacortex/+/numConnected"], [2]);
        var (problem, description) = await FirstAnswerAsync(client, null, null);
        Assert.Equal(MqttConnectProblem.Unreachable, problem);
        Assert.Contains($"127.0.0.1:{port} (connection refused", description, StringComparison.Ordinal);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task A_host_name_that_does_not_resolve_is_named()
    {
        using var client = new MqttNetClientFactory(_log, TimeProvider.System).Create("no-such-host.invalid", 1883, false);
        var (problem, description) = await FirstAnswerAsync(client, null, null);
        Assert.Equal(MqttConnectProblem.HostNotFound, problem);
        Assert.Contains("'no-such-host.invalid'", description, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_client_of_the_factory_gives_up_an_unanswered_attempt_on_the_clock_it_was_given()
    {
        // A listener that takes connections and never answers: the attempt waits for its time-out.
        var silent = new TcpListener(IPAddress.Loopback, FreePort.Next());
        silent.Start();
        try
        {
            var time = new FakeTimeProvider();
            using var client = new MqttNetClientFactory(_log, time).Create("127.0.0.1", ((IPEndPoint)silent.LocalEndpoint).Port, false);
            client.ConnectionTimeoutMs = 600_000;
            var answer = FirstAnswerAsync(client, null, null);

            // Ten minutes pass on the given clock only; on the system's the attempt would still be waiting.
            await Eventually.WithinSecondsAsync(() => answer.IsCompleted, 10, "the attempt given up", () => time.Advance(TimeSpan.FromMinutes(10)));
            Assert.Equal(MqttConnectProblem.Unreachable, (await answer).Problem);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public async Task Messages_arrive_in_order_and_a_throwing_handler_does_not_stop_the_receive_loop()
    {
        var port = FreePort.Next();
        await using var broker = await EmbeddedBroker.TryStartAsync(IPAddress.Loopback, port, null, null);
        using var client = new MqttNetClient("127.0.0.1", port, secure: false, _log);
        var received = new ConcurrentQueue<string>();
        client.MessageReceived += m =>
        {
            var text = System.Text.Encoding.UTF8.GetString(m.Payload);
            received.Enqueue(text);
            if (text == "2")
            {
                throw new InvalidOperationException("handler failure");
            }
        };
        await FirstAnswerAsync(client, null, null);
        client.Subscribe(["t/#"], [2]);
        await using var outside = await OutsideClient.ConnectAsync(port);
        await Eventually.WithinSecondsAsync(() => !received.IsEmpty, 10, "the subscription", () => outside.PublishAsync("t/probe", "0"), pollMilliseconds: 50);

        for (var i = 1; i <= 20; i++)
        {
            await outside.PublishAsync("t/a", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        await Eventually.WithinSecondsAsync(() => received.Contains("20"), 10, "all twenty messages");

        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), received.Where(t => t != "0"));
        Assert.Contains(_capture.Lines, l => l.Message.Contains("handler failure", StringComparison.Ordinal));
    }

    /// <summary>Starts the client and waits for its first attempt's outcome; the connect call itself returns at once.</summary>
    private static async Task<(MqttConnectProblem Problem, string Description)> FirstAnswerAsync(IMqttClient client, string? user, string? password)
    {
        var first = new TaskCompletionSource<(MqttConnectProblem, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Connected += () => first.TrySetResult((MqttConnectProblem.None, ""));
        client.ConnectFailed += (problem, description) => first.TrySetResult((problem, description));
        client.Connect("device-1", user, password, false, 0, false, null, null, true, 60);
        return await first.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    public static TheoryData<Dictionary<string, string?>, string> BadSettings => new()
    {
        { new() { ["Broker:Port"] = "70000" }, "Broker:Port" },
        { new() { ["Broker:Port"] = "abc" }, "Broker:Port" },
        { new() { ["Broker:Host"] = "broker.example:0" }, "Broker:Host" },
        { new() { ["Broker:Host"] = "broker.example:x" }, "Broker:Host" },
        { new() { ["Broker:Encrypted"] = "yes" }, "Broker:Encrypted" },
        { new() { ["Broker:ConnectionDelayMs"] = "-1" }, "Broker:ConnectionDelayMs" },
        { new() { ["Broker:TimeoutMs"] = "0" }, "Broker:TimeoutMs" },
        { new() { ["Broker:ListenAddress"] = "0.0.0.0" }, "Broker:ListenAddress" },
        { new() { ["Broker:ListenAddress"] = "classroom" }, "Broker:ListenAddress" },
        { new() { ["Broker:ListenAddress"] = "0.0.0.0", ["Broker:User"] = "classroom", ["Broker:Host"] = "broker.example" }, "Broker:ListenAddress" },
        { new() { ["Broker:Revocation"] = "always" }, "Broker:Revocation" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_broker_setting_is_an_error_that_names_it(Dictionary<string, string?> values, string setting)
    {
        values["Broker:Password"] = "hunter2";
        var error = Assert.Throws<SettingsException>(() => DesktopSettings.FromValues(values).Broker);
        Assert.Equal(setting, error.Setting);
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Broker_settings_take_the_port_from_the_host_and_default_the_rest_and_never_show_the_password()
    {
        var defaults = new DesktopSettings().Broker;
        Assert.Equal((null, 1883, 500, 30000, false), (defaults.Host, defaults.Port, defaults.ConnectionDelayMs, defaults.TimeoutMs, defaults.Encrypted));

        var values = new Dictionary<string, string?>
        {
            ["Broker:Host"] = "broker.example:8883",
            ["Broker:Port"] = "1884",
            ["Broker:User"] = "teacher",
            ["Broker:Password"] = "hunter2",
            ["Broker:Encrypted"] = "true",
        };
        var read = DesktopSettings.FromValues(values).Broker;
        Assert.Equal(("broker.example", 8883, "teacher", "hunter2", true), (read.Host, read.Port, read.UserName, read.Password, read.Encrypted));
        Assert.DoesNotContain("hunter2", read.ToString(), StringComparison.Ordinal);
    }
}
