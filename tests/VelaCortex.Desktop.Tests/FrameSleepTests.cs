using System.Diagnostics;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests;

public sealed class FrameSleepTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(13.9)]
    [InlineData(1001.5)]
    public void A_sleep_lasts_at_least_the_time_asked_and_not_ten_times_more(double milliseconds)
    {
        var clock = Stopwatch.StartNew();

        FrameSleep.For(TimeSpan.FromMilliseconds(milliseconds));

        Assert.InRange(clock.Elapsed.TotalMilliseconds, milliseconds, Math.Max(50, milliseconds * 10) - 1);
    }
}
