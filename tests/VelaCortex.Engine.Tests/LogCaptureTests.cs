namespace VelaCortex.Engine.Tests;

public sealed class LogCaptureTests
{
    [Fact]
    public void A_full_capture_keeps_the_newest_lines_in_order_and_counts_what_it_pushed_out()
    {
        var capture = new LogCapture(capacity: 3);
        for (var i = 0; i < 5; i++)
        {
            capture.Write(i == 4 ? LogLevel.Error : LogLevel.Information, "line " + i);
        }

        Assert.Equal(["line 2", "line 3", "line 4"], capture.Lines.Select(l => l.Message));
        Assert.Equal(2, capture.Dropped);
        Assert.False(capture.Contains(LogLevel.Information, "line 1"));
        Assert.True(capture.Contains(LogLevel.Error, "line 4"));
        Assert.Equal(1, capture.Count(LogLevel.Information, "line 3"));

        capture.Clear();
        capture.Write(LogLevel.Warning, "after");
        Assert.Equal([new LogLine(LogLevel.Warning, "after")], capture.Lines);
        Assert.Equal(0, capture.Dropped);
    }
}
