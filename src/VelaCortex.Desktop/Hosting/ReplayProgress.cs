using System.Globalization;

namespace VelaCortex.Desktop.Hosting;

/// <summary>Where a replay stands, as its headset's window shows it: "Replay: lesson.txt 3:12 / 9:40   speed 1x".</summary>
/// <param name="Lesson">The lesson file's name.</param>
/// <param name="Position">Lesson seconds played.</param>
/// <param name="Duration">The lesson's length in lesson seconds.</param>
/// <param name="Speed">Lesson seconds per second.</param>
public sealed record ReplayProgress(string Lesson, double Position, double Duration, double Speed, bool Paused, bool Finished)
{
    public string Text
    {
        get
        {
            var state = Finished ? "   ended" : Paused ? "   paused" : "";
            return string.Create(CultureInfo.InvariantCulture, $"Replay: {Lesson} {Clock(Math.Min(Position, Duration))} / {Clock(Duration)}   speed {Speed:0.##}x{state}");
        }
    }

    private static string Clock(double seconds)
    {
        var whole = (int)Math.Floor(Math.Max(seconds, 0));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
