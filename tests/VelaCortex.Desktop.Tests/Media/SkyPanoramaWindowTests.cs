using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;
using Camera = VelaCortex.Engine.Camera;

namespace VelaCortex.Desktop.Tests.Media;

/// <summary>
/// The sky shader's panorama layout in a real window: a panorama whose quarter around column 0.5 is green (forward), the
/// next quarter to the right blue, the one to the left yellow, the rest red, with a white cap in its top rows. The view in
/// each direction must show that direction's colour, so the mapping is neither turned nor mirrored.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class SkyPanoramaWindowTests(SkyPanoramaWindowTests.SkyWindow window) : IClassFixture<SkyPanoramaWindowTests.SkyWindow>
{
    private const int Width = 64;
    private const int Height = 32;

    [SkippableTheory]
    [InlineData(0f, 0f, 0, 200, 0)]
    [InlineData(90f, 0f, 0, 0, 230)]
    [InlineData(-90f, 0f, 230, 230, 0)]
    [InlineData(180f, 0f, 230, 0, 0)]
    [InlineData(0f, -85f, 255, 255, 255)]
    public void Each_direction_shows_its_part_of_the_panorama(float yawDegrees, float pitchDegrees, int r, int g, int b)
    {
        WindowDisplay.Require();
        var scene = new Engine.Scene(new ManualClock(), new ApplicationServices("sky-test"));
        var head = scene.CreateObject("Head");
        head.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f));
        var camera = head.AddComponent<Camera>();
        scene.Environment.Skybox = new Engine.Material("Quarters", Engine.Color.White, SkyPart.SkyboxShader) { Unlit = true, MainTexture = QuarterPanorama() };

        Assert.True(window.IsReady, "the sky test's window did not open");
        using var renderer = new SceneRenderer(new ShaderCatalog(ShaderCatalog.DefaultDirectory), scene.Log);
        Raylib.BeginDrawing();
        scene.RunFrame(() => renderer.Draw(scene, camera));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var centre = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
        Raylib.UnloadImage(image);

        Assert.True(Math.Abs(centre.R - r) + Math.Abs(centre.G - g) + Math.Abs(centre.B - b) < 40, $"looking at yaw {yawDegrees}, pitch {pitchDegrees}: expected about ({r}, {g}, {b}), got {centre}");
    }

    private static Engine.Texture2D QuarterPanorama()
    {
        var panorama = new Engine.Texture2D("quarters", Width, Height);
        for (var row = 0; row < Height; row++)
        {
            for (var column = 0; column < Width; column++)
            {
                var u = (column + 0.5f) / Width;
                (int R, int G, int B) color = row < Height / 8 ? (255, 255, 255)
                    : u is >= 0.375f and < 0.625f ? (0, 200, 0)
                    : u is >= 0.625f and < 0.875f ? (0, 0, 230)
                    : u is >= 0.125f and < 0.375f ? (230, 230, 0)
                    : (230, 0, 0);
                var at = ((row * Width) + column) * 4;
                (panorama.Pixels[at], panorama.Pixels[at + 1], panorama.Pixels[at + 2], panorama.Pixels[at + 3]) = ((byte)color.R, (byte)color.G, (byte)color.B, 255);
            }
        }

        panorama.MarkChanged();
        return panorama;
    }

    /// <summary>One window serves every direction: with a window of its own per case, a case now and then found no shaders loadable on a busy display.</summary>
    public sealed class SkyWindow : IDisposable
    {
        public SkyWindow()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(320, 180, "VelaCortex sky test");
            IsReady = Raylib.IsWindowReady();
        }

        public bool IsReady { get; }

        public void Dispose()
        {
            if (IsReady)
            {
                Raylib.CloseWindow();
            }
        }
    }
}
