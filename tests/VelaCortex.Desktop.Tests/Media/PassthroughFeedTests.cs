using VelaCortex.Desktop.Media;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Media;

/// <summary>The passthrough camera stands behind the scene exactly while the passthrough layer is on.</summary>
[Trait("Category", "Integration")]
public sealed class PassthroughFeedTests(ColourClip clip) : IClassFixture<ColourClip>
{
    [Fact]
    public void The_camera_picture_is_the_background_only_while_passthrough_is_on()
    {
        var scene = new Engine.Scene(new ManualClock(), new ApplicationServices("passthrough-test"));
        var layer = scene.CreateObject("Passthrough").AddComponent<PassthroughLayer>();
        var feed = scene.CreateObject("PassthroughCamera").AddComponent(new PassthroughFeed(clip.Path, new VlcVideoBackend(scene.Log, withSound: false)));
        scene.RunFrame();
        Assert.Null(scene.Environment.Background);

        layer.Enabled = true;
        RunUntil(scene, () => scene.Environment.Background is not null, "the camera's picture arrives");
        Assert.Same(feed.Picture, scene.Environment.Background);
        Assert.Equal((ColourClip.Width, ColourClip.Height), (feed.Picture!.Width, feed.Picture.Height));
        Assert.Equal(0, ColourClip.SecondShown(feed.Picture));

        layer.Enabled = false;
        scene.RunFrame();
        Assert.Null(scene.Environment.Background);

        layer.Enabled = true;
        RunUntil(scene, () => scene.Environment.Background is not null, "the camera comes back");
        scene.Destroy(feed.GameObject);
        scene.RunFrame();
        Assert.Null(scene.Environment.Background);
    }

    // libvlc decodes the camera on its own threads in real time.
    private static void RunUntil(Engine.Scene scene, Func<bool> condition, string what)
        => Eventually.WithinSeconds(condition, 10, what, () => scene.RunFrame(), pollMilliseconds: 5);
}
