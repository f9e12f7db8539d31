using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests;

[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-window-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public async Task A_windowed_run_shows_the_classroom_in_its_screenshot()
    {
        WindowDisplay.Require();
        var screenshot = Path.Combine(_directory, "frame.png");

        var run = await ProgramRun.StartAsync(["--frames", "30", "--screenshot", screenshot]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The first environment's panorama where the walls were, the dark screen above the model, the wooden floor below
            // (somewhere between the panels, the pedestal and the overlay along the bottom edge).
            var sky = Raylib.GetImageColor(image, 1000, 4);
            var clear = new Engine.Camera().BackgroundColor;
            var screen = Raylib.GetImageColor(image, 640, 40);
            var floor = 0;
            for (var y = 560; y < 630; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    floor += c.R > c.B + 30 && c.R >= c.G ? 1 : 0;
                }
            }

            Assert.True(Math.Abs(sky.R - (clear.R * 255)) + Math.Abs(sky.G - (clear.G * 255)) + Math.Abs(sky.B - (clear.B * 255)) > 60, $"sky {sky} is the camera's clear colour");
            Assert.True(screen.R + screen.G + screen.B < 200, $"screen {screen}");
            Assert.True(floor > 3000, $"only {floor} pixels of wooden floor");
            Assert.True(DistinctColours(image) > 50, "the frame is nearly blank");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public async Task Losing_the_windows_focus_pauses_the_components_and_getting_it_back_resumes_them()
    {
        WindowDisplay.Require();
        RequireTool("xdotool");
        RequireTool("xmessage");
        var settings = DesktopSettings.Load(["--seconds", "60", "--room", "room97_focus", "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), _directory);
        using var host = new HeadsetHost(settings, "focus-window", new StopwatchClock());
        var recorder = host.Scene.CreateObject("PauseRecorder").AddComponent<PauseRecorder>();
        string[] focusedAtStart = [];
        string[] afterStart = [];
        var focusDance = Task.Run(async () =>
        {
            using var thief = Process.Start(new ProcessStartInfo("xmessage", ["-name", "focus-thief", "focus thief"]) { UseShellExecute = false })!;
            var window = "";
            try
            {
                await WaitFor(() => recorder.Frames > 5, "the window's first frames");
                window = await XdotoolAsync("search", "--sync", "--name", "^VelaCortex - Teacher - focus$");
                await XdotoolAsync("windowfocus", "--sync", window);
                await WaitFor(() => recorder.Frames > 15, "frames with the focus");
                focusedAtStart = [.. recorder.Hooks];
                var known = focusedAtStart.Length;
                await XdotoolAsync("windowfocus", "--sync", await XdotoolAsync("search", "--sync", "--classname", "focus-thief"));
                await WaitFor(() => recorder.Hooks.Skip(known).Contains("pause"), "the pause after the focus went to another window");
                await XdotoolAsync("windowfocus", "--sync", window);
                await WaitFor(() => recorder.Hooks.Skip(known).Contains("resume"), "the resume after the focus came back");
                afterStart = [.. recorder.Hooks.Skip(known)];
            }
            finally
            {
                thief.Kill();
                if (window.Length > 0)
                {
                    await XdotoolAsync("key", "--window", window, "Escape");
                }
            }
        });

        var exit = WindowRunner.Run(host);
        await focusDance;

        Assert.Equal(0, exit);
        // The focus thief may map before the window and take the focus first: then the window starts paused and resumes
        // when it gets the focus. Either way a focused window runs.
        Assert.True(focusedAtStart is [] or [.., "resume"], "hooks before the dance: " + string.Join(", ", focusedAtStart));
        Assert.Equal(["pause", "resume"], afterStart);
        Assert.True(host.LogCapture.Contains(LogLevel.Information, "Window focus lost: the application pauses."));
    }

    [SkippableFact]
    public async Task A_click_shorter_than_a_frame_presses_the_button_under_the_cursor()
    {
        WindowDisplay.Require();
        RequireTool("xdotool");
        var settings = DesktopSettings.Load(["--seconds", "60", "--room", "room96_click", "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), _directory);
        using var host = new HeadsetHost(settings, "click-window", new StopwatchClock());
        var recorder = host.Scene.CreateObject("PauseRecorder").AddComponent<PauseRecorder>();
        var button = ControlPanel.Of(host.Scene).Buttons.Single(b => b.Label.Text == "Next tip");
        var presses = 0;
        button.Button.pressed.AddListener(() => Interlocked.Increment(ref presses));
        var onButton = Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(button.FacePoint), SceneRenderer.ToCamera3D(host.Head), settings.WindowWidth, settings.WindowHeight);
        var clicking = Task.Run(async () =>
        {
            var window = "";
            try
            {
                await WaitFor(() => recorder.Frames > 5, "the window's first frames");
                window = await XdotoolAsync("search", "--sync", "--name", "^VelaCortex - Teacher - click$");
                await XdotoolAsync("windowfocus", "--sync", window);
                await XdotoolAsync("mousemove", "--window", window, ((int)onButton.X).ToString(CultureInfo.InvariantCulture), ((int)onButton.Y).ToString(CultureInfo.InvariantCulture));
                var moved = recorder.Frames;
                await WaitFor(() => recorder.Frames > moved + 5, "frames with the cursor on the button");

                // xdotool's click sends the press and the release at once, as a touch screen's tap does.
                await XdotoolAsync("click", "1");
                await WaitFor(() => Volatile.Read(ref presses) > 0, "the button's press");
            }
            finally
            {
                if (window.Length > 0)
                {
                    await XdotoolAsync("key", "--window", window, "Escape");
                }
            }
        });

        var exit = WindowRunner.Run(host);
        await clicking;

        Assert.Equal(0, exit);
        Assert.Equal(1, presses);
    }

    [SkippableFact]
    public async Task Keys_pressed_and_let_go_within_a_frame_open_the_command_line_and_send_the_typed_command()
    {
        WindowDisplay.Require();
        RequireTool("xdotool");
        var settings = DesktopSettings.Load(["--seconds", "60", "--room", "room95_keys", "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), _directory);
        using var host = new HeadsetHost(settings, "keys-window", new StopwatchClock());
        var recorder = host.Scene.CreateObject("PauseRecorder").AddComponent<PauseRecorder>();
        var typing = Task.Run(async () =>
        {
            var window = "";
            try
            {
                await WaitFor(() => recorder.Frames > 5, "the window's first frames");
                window = await XdotoolAsync("search", "--sync", "--name", "^VelaCortex - Teacher - keys$");
                await XdotoolAsync("windowfocus", "--sync", window);

                // xdotool's key sends the press and the release at once, through the X server's test extension, to the
                // focused window: focus ours again before each, as another program's window on the display may take it.
                foreach (var keys in (string[][])[["key", "Return"], ["type", "--delay", "40", "hide the cerebellum"], ["key", "Return"]])
                {
                    await XdotoolAsync("windowfocus", "--sync", window);
                    await XdotoolAsync(keys);
                }

                await WaitFor(() => host.LogCapture.Contains(LogLevel.Information, "Heard \"hide the cerebellum\": Hiding the cerebellum"), "the typed command's answer");
            }
            finally
            {
                if (window.Length > 0)
                {
                    await XdotoolAsync("key", "--window", window, "Escape");
                }
            }
        });

        var exit = WindowRunner.Run(host);
        await typing;

        Assert.Equal(0, exit);
    }

    private static Task WaitFor(Func<bool> condition, string what) => Eventually.WithinSecondsAsync(condition, 20, what);

    private static async Task<string> XdotoolAsync(params string[] args)
    {
        using var tool = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true })!;
        // "search --sync" waits for good when no window matches: bound it, so a wrong title fails the test instead of hanging the run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            var output = await tool.StandardOutput.ReadToEndAsync(limit.Token);
            await tool.WaitForExitAsync(limit.Token);
            Assert.True(tool.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed with {tool.ExitCode}");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        }
        catch (OperationCanceledException)
        {
            tool.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within 20 s");
        }
    }

    private static void RequireTool(string name)
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(directory => File.Exists(Path.Combine(directory, name)));
        if (!found && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"{name} is missing; tools/test.sh installs it.");
        }

        Skip.IfNot(found, $"{name} is missing: run tools/test.sh, which installs it, to test the window's focus.");
    }

    private static int DistinctColours(Image image)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 8)
        {
            for (var x = 0; x < image.Width; x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
        }

        return colours.Count;
    }
}
