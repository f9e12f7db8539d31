using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// One window of the program at 1280x720, unpaced, for <c>bench/desk-frames.sh</c>: an idle teacher, a teacher with
/// every shell cut and the marker shown, a teacher with a clip playing, an idle student, or the class in one window with
/// three students. The window runner logs the average frame rate at its end, as the program does with --uncapped.
/// </summary>
internal static class DeskFrameMeasurement
{
    public static readonly string[] Cases = ["teacher", "teacher-cut-marker", "teacher-clip", "student", "classroom3"];

    /// <summary>Groups of the scene that a run may leave out (<c>--without</c>), to find which draws cost.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Groups = new Dictionary<string, string[]>
    {
        ["model"] = ["BrainModel"],
        ["panels"] = ["ControlPanel", "PresentationPanel"],
        ["room"] = ["Classroom", "Signs", "Pedestal", "StatusPanel"],
        ["screen"] = ["ScreenFrame", "Screen", "VideoSurface", "SlideSurface", "MediaDisplay", "MediaDisplayFrame", "EnvironmentPreview"],
        ["hands"] = ["Hands", "Fingertip"],
    };

    public static int Run(string kind, int frames, IReadOnlyList<string> without)
    {
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);
        string[] common = ["--uncapped", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720", "--Broker:Port=" + port, "--Broker:ConnectionDelayMs=0"];
        var role = kind == "student" ? "student" : "teacher";
        string[] extra = kind == "classroom3" ? ["--classroom", "3"] : ["--role", role];
        var settings = DesktopSettings.Load([.. common, .. extra], new Dictionary<string, string?>(), Path.GetTempPath());
        if (kind == "classroom3")
        {
            var plan = HeadsetFleet.Plan(settings with { Headsets = 4, Rooms = 1 }, "desk-class");
            return ClassroomWindow.Run([.. plan.Select(p => new HeadsetHost(p, p.DeviceId!, new StopwatchClock(), SceneContributions.Default, new ConsoleLogSink("[" + p.DeviceId + "] ")))]);
        }

        using var host = new HeadsetHost(settings, "desk-" + kind, new StopwatchClock(), SceneContributions.Default, new ConsoleLogSink());
        host.RunFrame();
        foreach (var group in without)
        {
            if (group == "sky")
            {
                host.Scene.Environment.Skybox = null;
                continue;
            }

            if (group == "labels")
            {
                var labels = new List<TextLabel>();
                host.Scene.CollectAll(labels);
                labels.ForEach(l => l.Enabled = false);
                continue;
            }

            foreach (var name in Groups[group])
            {
                host.Scene.FindObject(name)?.SetActive(false);
            }
        }

        switch (kind)
        {
            case "teacher-cut-marker":
                AnatomyScript.CutEveryShell(host);
                var center = host.Scene.FindFirst<SliceManager>()!.sliceObjectCenters[0].Position;
                PointMarker(host, center + new Vector3(0f, -0.04f, 0f));
                break;
            case "teacher-clip":
                var screen = host.Scene.FindFirst<VideoManager>()!;
                screen.PlayClip(0);
                screen.player!.IsLooping = true;
                break;
            case "teacher" or "student":
                break;
            default:
                throw new ArgumentException("Unknown case " + kind + "; one of " + string.Join(", ", Cases), nameof(kind));
        }

        return WindowRunner.Run(host);
    }

    /// <summary>The marker's middle-finger pinch on a headset that runs in real time (the window's clock).</summary>
    private static void PointMarker(HeadsetHost host, Vector3 target)
    {
        host.Hands.PointAt(Handedness.Right, target, 0.45f);
        host.Hands.SetPinch(Handedness.Right, HandFinger.Middle, 1f);
        for (var i = 0; i < 3; i++)
        {
            host.RunFrame();
        }

        host.Hands.SetPinch(Handedness.Right, HandFinger.Middle, 0f);
        host.RunFrame();
        if (host.Scene.FindFirst<BrainMarker>()!.laserSpot is not { ActiveSelf: true })
        {
            throw new InvalidOperationException("The marker's laser must hit the model.");
        }
    }
}
