using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>
/// The start view at 1280x720 as the window draws it: the model is found in the screenshot as the pixels that change when
/// it is hidden; it must fill at least half the window's height, and no panel may stand over it or over the status board.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class DeskViewWindowTests : IDisposable
{
    private const int Frames = 20;
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-desk-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableTheory]
    [InlineData("teacher")]
    [InlineData("student")]
    public void The_model_fills_at_least_half_the_height_and_no_panel_covers_it_or_the_status_board(string role)
    {
        WindowDisplay.Require();
        var (shown, panels, statusBoard) = Screenshot(role, modelShown: true);
        var (hidden, _, _) = Screenshot(role, modelShown: false);
        var withModel = Raylib.LoadImage(shown);
        var withoutModel = Raylib.LoadImage(hidden);
        try
        {
            var model = ChangedArea(withModel, withoutModel);
            Assert.True(model.Height / 720f >= 0.5f, $"the model fills {model.Height / 720f:0.00} of the window's height ({model})");
            foreach (var (name, area) in panels)
            {
                Assert.False(Raylib.CheckCollisionRecs(area, model), $"{name} {area} stands over the model {model}");
                Assert.False(Raylib.CheckCollisionRecs(area, statusBoard), $"{name} {area} stands over the status board {statusBoard}");
            }

            Assert.True(statusBoard.X >= 0 && statusBoard.Y >= 0 && statusBoard.X + statusBoard.Width <= 1280, $"the status board {statusBoard} is in the window");
        }
        finally
        {
            Raylib.UnloadImage(withModel);
            Raylib.UnloadImage(withoutModel);
        }
    }

    /// <summary>The start view's screenshot, and where each shown panel's board and the status board are drawn in it.</summary>
    private (string Path, List<(string Name, Rectangle Area)> Panels, Rectangle StatusBoard) Screenshot(string role, bool modelShown)
    {
        var path = Path.Combine(_directory, $"{role}-{(modelShown ? "model" : "none")}.png");
        var settings = DesktopSettings.Load(
            ["--role", role, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", path, "--Broker:Port=" + FreePort.Next()],
            new Dictionary<string, string?>(),
            Path.GetTempPath());
        using var host = new HeadsetHost(settings, "desk-" + role, new ManualClock());
        host.Step(3);
        if (!modelShown)
        {
            foreach (var part in host.Scene.FindFirst<MQTTReceiver>()!.models)
            {
                part.SetActive(false);
            }
        }

        var camera = SceneRenderer.ToCamera3D(host.Head);
        var panels = new List<(string, Rectangle)>();
        foreach (var board in new[] { "PanelBoard", "PresentationPanelBoard" })
        {
            if (host.Scene.FindObject(board) is { ActiveInHierarchy: true } shownBoard)
            {
                panels.Add((board, ScreenArea(shownBoard.Transform, camera)));
            }
        }

        var status = ScreenArea(host.Scene.FindObject("StatusBoard")!.Transform, camera);
        Assert.Equal(0, WindowRunner.Run(host));
        return (path, panels, status);
    }

    /// <summary>The window rectangle around the eight corners of a box-shaped object.</summary>
    private static Rectangle ScreenArea(Engine.Transform box, Camera3D camera)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
            var screen = Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(box.TransformPoint(local)), camera, 1280, 720);
            (min, max) = (Vector2.Min(min, screen), Vector2.Max(max, screen));
        }

        return new Rectangle(min, max - min);
    }

    /// <summary>The rectangle around the pixels that differ between the two pictures.</summary>
    private static Rectangle ChangedArea(Image a, Image b)
    {
        Assert.Equal((1280, 720), (a.Width, a.Height));
        var (minX, minY, maxX, maxY) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 45)
                {
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        Assert.True(maxX >= 0, "hiding the model changed nothing in the picture");
        return new Rectangle(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
