using Raylib_cs;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>A panel is drawn from its picture, and the picture follows a change of a button in the next frame.</summary>
[Collection(RaylibCollection.Name)]
public sealed class PanelPicturesWindowTests
{
    [SkippableFact]
    public void A_buttons_new_colour_shows_in_the_next_frame_of_the_panels_picture()
    {
        WindowDisplay.Require();
        var settings = DesktopSettings.Load(["--Broker:Port=" + FreePort.Next()], new Dictionary<string, string?>(), Path.GetTempPath());
        using var host = new HeadsetHost(settings, "pictures", new ManualClock());
        host.Step(3);
        var button = ControlPanel.Of(host.Scene).Buttons.Single(b => b.Label.Text == "Next tip");
        var face = button.Button.Transform.TransformPoint(new System.Numerics.Vector3(0.3f, 0.3f, -0.6f));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "VelaCortex panel pictures");
        try
        {
            using var renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), host.Scene.Log);
            var camera = SceneRenderer.ToCamera3D(host.Head);
            Raylib_cs.Color FaceColour()
            {
                Raylib.BeginDrawing();
                host.RunFrame(() => renderer.Draw(host.Scene, host.Head));
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                try
                {
                    return WindowPictures.Pixel(image, camera, face);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }

            var off = FaceColour();
            button.Colors.MakeActive(true);
            var on = FaceColour();

            WindowPictures.AssertNear(LabelTextures.ToRaylib(ControlPanel.OffColor), off, "the face before");
            WindowPictures.AssertNear(LabelTextures.ToRaylib(ControlPanel.OnColor), on, "the face in the next frame");
            Assert.Contains(renderer.DrawnLabels, l => l.Label == button.Label);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
