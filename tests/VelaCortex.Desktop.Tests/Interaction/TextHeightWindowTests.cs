using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>
/// Every label in the start view at 1280x720, as the window draws it (on the teacher's, with a clip playing, so its
/// controls show): its text is at least 12 pixels high (the font size of its smallest line, projected), and in the
/// screenshot its text stands out from what is behind it.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class TextHeightWindowTests
{
    private const float SmallestTextPixels = 12f;
    private const float SmallestContrast = 3f;

    [SkippableTheory]
    [InlineData("teacher")]
    [InlineData("student")]
    public void Every_label_in_view_is_at_least_twelve_pixels_high_with_contrast(string role)
    {
        WindowDisplay.Require();
        var settings = DesktopSettings.Load(["--role", role, "--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), Path.GetTempPath());
        using var host = new HeadsetHost(settings, "text-" + role, new ManualClock());
        host.Step(30);
        if (role == "teacher")
        {
            host.Scene.FindFirst<VideoManager>()!.PlayClip(0);
            host.Step(3);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "VelaCortex text heights");
        var measured = new List<string>();
        var failures = new List<string>();
        try
        {
            using var renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), host.Scene.Log);
            Image screenshot = default;
            for (var frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                host.RunFrame(() => renderer.Draw(host.Scene, host.Head));
                if (frame == 2)
                {
                    Rlgl.DrawRenderBatchActive();
                    screenshot = Raylib.LoadImageFromScreen();
                }

                Raylib.EndDrawing();
            }

            try
            {
                var camera = SceneRenderer.ToCamera3D(host.Head);
                Rectangle[] overlay =
                [
                    Hud.StatusArea(host.Settings, host.Settings.Room, "MQTT: CONNECTING", host.Hands, 1.2f, 0),
                    Hud.LegendArea(BrainModelAssets.Default.Manifest.lobes),
                ];
                foreach (var (label, fontHeight) in renderer.DrawnLabels)
                {
                    if (InView(host.Head.Transform, label, camera) is not { } centre)
                    {
                        continue;
                    }

                    var half = new Vector3(0f, fontHeight / 2f, 0f);
                    var pixels = Vector2.Distance(Screen(label.Transform.TransformPoint(half), camera), Screen(label.Transform.TransformPoint(-half), camera));
                    var contrast = Contrast(screenshot, centre, pixels);
                    var what = string.Create(CultureInfo.InvariantCulture, $"'{label.Text.Replace('\n', ' ')}' ({label.GameObject.Name}) {pixels:0.0} px, contrast {contrast:0.0}");
                    measured.Add(what);
                    if (overlay.Any(area => Raylib.CheckCollisionPointRec(centre, area)))
                    {
                        what += ", under the overlay";
                    }

                    if (pixels < SmallestTextPixels || contrast < SmallestContrast || what.EndsWith("overlay", StringComparison.Ordinal))
                    {
                        failures.Add(what);
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(screenshot);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        Assert.True(measured.Count > 10, "few labels measured: " + string.Join("; ", measured));
        Assert.True(failures.Count == 0, "too small or faint: " + string.Join("; ", failures));
    }

    private static Vector2 Screen(Vector3 world, Camera3D camera) => Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(world), camera, 1280, 720);

    /// <summary>Where the label's centre is drawn, if it is in front of the eyes, inside the window and turned toward the viewer.</summary>
    private static Vector2? InView(Engine.Transform head, TextLabel label, Camera3D camera)
    {
        var toLabel = label.Transform.Position - head.Position;
        if (Vector3.Dot(toLabel, head.Forward) <= 0.05f || Vector3.Dot(label.Transform.Forward, toLabel) <= 0f)
        {
            return null;
        }

        var centre = Screen(label.Transform.Position, camera);
        return centre.X is >= 0 and < 1280 && centre.Y is >= 0 and < 720 ? centre : null;
    }

    /// <summary>The contrast ratio between the lightest and darkest pixel in a square of the text's height around its centre.</summary>
    private static float Contrast(Image image, Vector2 centre, float textPixels)
    {
        var half = (int)Math.Max(textPixels, 4f);
        var (darkest, lightest) = (float.MaxValue, float.MinValue);
        for (var y = (int)centre.Y - (half / 2); y <= (int)centre.Y + (half / 2); y++)
        {
            for (var x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                {
                    continue;
                }

                var c = Raylib.GetImageColor(image, x, y);
                var luminance = Luminance(c);
                (darkest, lightest) = (Math.Min(darkest, luminance), Math.Max(lightest, luminance));
            }
        }

        return (lightest + 0.05f) / (darkest + 0.05f);
    }

    private static float Luminance(Raylib_cs.Color c)
    {
        static float Linear(byte channel) => channel / 255f is var v && v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
    }
}
