using System.Diagnostics;
using System.Globalization;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The window frame of <see cref="PresentationWindow"/> in rounds that take turns, so a machine whose load drifts affects
/// each case alike: 150 frames with the screen idle, 150 with the clip playing, 150 with it paused on the screen. Prints
/// each round's mean frame time and the means over all rounds. Needs a display:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --video-window 5
/// </summary>
public static class VideoWindowMeasurement
{
    private const int FramesPerCase = 150;

    public static void Run(int rounds)
    {
        using var window = new PresentationWindow();
        for (var i = 0; i < 60; i++)
        {
            window.Frame();
        }

        var totals = new double[3];
        for (var round = 0; round < rounds; round++)
        {
            var idle = Time(window);
            window.ToggleFirstClip();
            var playing = Time(window);
            window.PauseResume();
            var paused = Time(window);
            window.ToggleFirstClip();
            (totals[0], totals[1], totals[2]) = (totals[0] + idle, totals[1] + playing, totals[2] + paused);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: idle {idle:F2} ms, playing {playing:F2} ms, paused on the screen {paused:F2} ms per frame"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mean over {rounds} rounds: idle {totals[0] / rounds:F2} ms ({1000 * rounds / totals[0]:F0} fps), playing {totals[1] / rounds:F2} ms ({1000 * rounds / totals[1]:F0} fps), paused {totals[2] / rounds:F2} ms"));
    }

    private static double Time(PresentationWindow window)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerCase; i++)
        {
            window.Frame();
        }

        return clock.Elapsed.TotalMilliseconds / FramesPerCase;
    }
}
