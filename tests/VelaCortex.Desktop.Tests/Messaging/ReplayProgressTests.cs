using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests.Messaging;

public sealed class ReplayProgressTests
{
    [Theory]
    [InlineData(192.4, 580, 1, false, false, "Replay: lesson.txt 3:12 / 9:40   speed 1x")]
    [InlineData(5, 59.99, 0.5, true, false, "Replay: lesson.txt 0:05 / 0:59   speed 0.5x   paused")]
    [InlineData(3700, 3661, 2.25, false, true, "Replay: lesson.txt 61:01 / 61:01   speed 2.25x   ended")]
    public void The_window_line_gives_the_place_the_length_and_the_speed(double position, double duration, double speed, bool paused, bool finished, string expected)
        => Assert.Equal(expected, new ReplayProgress("lesson.txt", position, duration, speed, paused, finished).Text);
}
