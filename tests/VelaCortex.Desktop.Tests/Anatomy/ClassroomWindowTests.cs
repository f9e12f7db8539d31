using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.Engine;
using Color = Raylib_cs.Color;

namespace VelaCortex.Desktop.Tests.Anatomy;

/// <summary>
/// A teacher's window (in this process, its lesson scripted by the time of its frames) and a student's window (the
/// program in a child process) over one broker: both screenshots show the same lesson.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class ClassroomWindowTests : IDisposable
{
    private readonly string _directory = Environment.GetEnvironmentVariable("KEEP_CLASSROOM_SCREENSHOTS_IN")
        ?? Directory.CreateTempSubdirectory("velacortex-classroom-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("KEEP_CLASSROOM_SCREENSHOTS_IN") is null)
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_student_that_joins_late_shows_the_teachers_hidden_cerebrum_and_cut_cerebellum()
    {
        var (teacher, student, host) = await RunBothAsync("late-join", lessonAt: 0.5, studentJoinsLate: true, teacherSeconds: 7, studentSeconds: 3.5, host =>
        {
            host.Scene.FindFirst<MQTTReceiver>()!.HideModel(0);
            ShowMriFaces(host);
            CutAlongZ(host, 1);
            PlaceMarker(host, new Vector3(-0.2f, 0.05f, -0.25f), new Vector3(0f, 0f, 0f), 1);
        });

        AssertTheCerebellumsCapShows(host, teacher, student);
        AssertAlike(host, teacher, student);
    }

    [SkippableFact]
    public async Task A_cut_of_the_cerebellum_while_the_student_watches_shows_on_both()
    {
        var (teacher, student, host) = await RunBothAsync("cerebellum-cut", lessonAt: 5, studentJoinsLate: false, teacherSeconds: 9, studentSeconds: 6, host =>
        {
            host.Scene.FindFirst<MQTTReceiver>()!.HideModel(0);
            ShowMriFaces(host);
            CutAlongZ(host, 1);
        });

        AssertTheCerebellumsCapShows(host, teacher, student);
        AssertAlike(host, teacher, student);
    }

    [SkippableFact]
    public async Task The_laser_through_a_cut_puts_its_spot_on_what_the_cut_left_in_both_windows()
    {
        var (teacher, student, host) = await RunBothAsync("laser-through-cut", lessonAt: 5, studentJoinsLate: false, teacherSeconds: 9, studentSeconds: 6, host =>
        {
            CutAlongZ(host, 0);
            var center = host.Scene.FindFirst<SliceManager>()!.sliceObjectCenters[0].Position;
            var basalGanglia = host.Scene.FindObject("Basal ganglia")!.GetComponent<MeshCollider>()!.WorldBounds.Center;
            PlaceMarker(host, new Vector3(-0.12f, 0.08f, -0.3f), basalGanglia - center, 0);
        });

        var marker = host.Scene.FindFirst<BrainMarker>()!;
        var spot = marker.laserSpot!.Transform.Position;
        Assert.True(marker.laserSpot.ActiveSelf, "the teacher's laser hits the model");
        foreach (var (image, who) in new[] { (teacher, "teacher"), (student, "student") })
        {
            var red = Pixel(host, image, spot);
            Assert.True(red.R > 170 && red.G < 120 && red.B < 120, $"the {who}'s laser spot is red: {red}");
        }
    }

    /// <summary>Cuts one slice model along z through its centre: the half facing the user is removed, the cap faces the user.</summary>
    private static void CutAlongZ(HeadsetHost host, int model)
    {
        var slicer = host.Scene.FindFirst<SliceManager>()!;
        slicer.SelectModel(model);
        slicer.SelectDirectionPosZ();
        slicer.AdjustSlice(slicer.sliceObjectCenters[model].Position, model);
    }

    /// <summary>Shows the teacher's marker at an offset from a slice model's centre, its laser aimed at another offset.</summary>
    private static void PlaceMarker(HeadsetHost host, Vector3 from, Vector3 at, int model)
    {
        var center = host.Scene.FindFirst<SliceManager>()!.sliceObjectCenters[model].Position;
        var marker = host.Scene.FindFirst<BrainMarker>()!;
        marker.Transform.SetPositionAndRotation(center + from, Rotations.FromTo(Vector3.UnitX, at - from));
        marker.ownRenderer!.Enabled = true;
        marker.childRenderer!.Enabled = true;
        marker.DoLaser();
    }

    /// <summary>The teacher's cut-face control, from its start (MRI and atlas blended) to the MRI alone: the student follows through the lesson state.</summary>
    private static void ShowMriFaces(HeadsetHost host)
        => ControlPanel.Of(host.Scene).Buttons.Single(b => b.Slot.Name == "Slot " + BrainModelPart.CutFaceText).Button.Interact();

    /// <summary>
    /// In the upper half of the model, where the cerebrum's coloured lobes would be, the grey tissue of the cerebellum's
    /// cut shows: the cerebrum is hidden and the cerebellum cut.
    /// </summary>
    private static void AssertTheCerebellumsCapShows(HeadsetHost host, Image teacher, Image student)
    {
        var center = host.Scene.FindFirst<SliceManager>()!.sliceObjectCenters[0].Position;
        var corner = Screen(host, teacher, center + new Vector3(-0.12f, 0.12f, -0.2f));
        var opposite = Screen(host, teacher, center + new Vector3(0.12f, 0.02f, -0.2f));
        foreach (var (image, who) in new[] { (teacher, "teacher"), (student, "student") })
        {
            var grey = 0;
            var pixels = 0;
            for (var y = (int)corner.Y; y < (int)opposite.Y; y++)
            {
                for (var x = (int)corner.X; x < (int)opposite.X; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    grey += Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 8 && c.R > 50 ? 1 : 0;
                    pixels++;
                }
            }

            Assert.True(pixels > 2000, $"{pixels} pixels looked at");
            Assert.True(grey > pixels / 3, $"the {who}'s view shows grey tissue in only {grey} of {pixels} pixels where the cerebrum would be");
        }
    }

    /// <summary>Over the model's middle (the teacher's panels, which a student has not, cover its edges) the two views differ by little more than anti-aliasing.</summary>
    private static void AssertAlike(HeadsetHost host, Image teacher, Image student)
    {
        var center = host.Scene.FindFirst<SliceManager>()!.sliceObjectCenters[0].Position;
        var corner = Screen(host, teacher, center + new Vector3(-0.07f, 0.18f, -0.2f));
        var opposite = Screen(host, teacher, center + new Vector3(0.05f, -0.12f, -0.2f));
        long difference = 0;
        var pixels = 0;
        for (var y = (int)corner.Y; y < (int)opposite.Y; y++)
        {
            for (var x = (int)corner.X; x < (int)opposite.X; x++)
            {
                var a = Raylib.GetImageColor(teacher, x, y);
                var b = Raylib.GetImageColor(student, x, y);
                difference += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                pixels++;
            }
        }

        Assert.True(pixels > 2_000, $"{pixels} pixels compared");
        var mean = difference / (3.0 * pixels);
        Assert.True(mean < 6, $"the views around the model differ by {mean:0.0} per channel on average");
    }

    private async Task<(Image Teacher, Image Student, HeadsetHost Host)> RunBothAsync(
        string name, double lessonAt, bool studentJoinsLate, double teacherSeconds, double studentSeconds, Action<HeadsetHost> lesson)
    {
        RequireDisplay();
        await using var broker = await TestBroker.StartAsync("embedded");
        var teacherShot = Path.Combine(_directory, name + "-teacher.png");
        var studentShot = Path.Combine(_directory, name + "-student.png");
        string[] common = ["--broker", "127.0.0.1:" + broker.Port, "--Broker:ConnectionDelayMs=100"];
        var settings = DesktopSettings.Load(
            [.. common, "--role", "teacher", "--seconds", Text(teacherSeconds), "--screenshot", teacherShot],
            new Dictionary<string, string?>(),
            Path.GetTempPath());
        var host = new HeadsetHost(settings, "teacher-window", new StopwatchClock());
        host.Scene.CreateObject("Lesson").AddComponent(new TimedStep { at = lessonAt, step = () => lesson(host) });

        await using var observer = await OutsideClient.ConnectAsync(broker.Port);
        var state = MqttTopics.RoomTopic(MqttTopics.DefaultRoom, MqttTopics.State);
        await observer.SubscribeAsync(state);
        var studentRun = Task.Run(async () =>
        {
            if (studentJoinsLate)
            {
                // Late: the teacher's lesson, with the cerebrum hidden, is on the broker before the student starts.
                await Eventually.WithinSecondsAsync(() => observer.Received.Any(m => m.Topic == state && m.Payload.Contains("\"shown\":[false", StringComparison.Ordinal)), lessonAt + 10, "the teacher's lesson on the broker");
            }

            // From the teacher's place, so that the two views compare.
            return await ProgramRun.StartAsync([.. common, "--role", "student", "--place", "0", "--seconds", Text(studentSeconds), "--screenshot", studentShot]);
        });
        Assert.Equal(0, WindowRunner.Run(host));
        var run = await studentRun;
        Assert.True(run.ExitCode == 0, run.StandardError);
        return (Raylib.LoadImage(teacherShot), Raylib.LoadImage(studentShot), host);
    }

    private static string Text(double seconds) => seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Vector2 Screen(HeadsetHost host, Image image, Vector3 world)
        => Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(world), SceneRenderer.ToCamera3D(host.Head), image.Width, image.Height);

    private static Color Pixel(HeadsetHost host, Image image, Vector3 world)
    {
        var screen = Screen(host, image, world);
        Assert.InRange(screen.X, 0, image.Width - 1);
        Assert.InRange(screen.Y, 0, image.Height - 1);
        return Raylib.GetImageColor(image, (int)screen.X, (int)screen.Y);
    }

    private static void RequireDisplay()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("DISPLAY is not set; window tests must run under a display (e.g. xvfb-run) when CI=true.");
        }

        Skip.IfNot(hasDisplay, "DISPLAY is not set: run under xvfb-run to test the window.");
    }

    /// <summary>Runs one step once the scene's real time reaches <see cref="at"/> seconds.</summary>
    private sealed class TimedStep : Component
    {
        public double at;
        public Action? step;

        protected override void OnFrame()
        {
            if (step is not null && Scene.Time.RealTime >= at)
            {
                var once = step;
                step = null;
                once();
            }
        }
    }
}
