using VelaCortex.Engine;

namespace VelaCortex.Desktop.Media;

/// <summary>
/// The desktop's passthrough: while the scene's passthrough layer is enabled, the camera (a capture device, or a video
/// file standing in for one, looped) plays through the video back end and its picture becomes the scene's background;
/// while it is disabled the camera pauses and nothing is drawn behind the scene. The picture texture takes the camera's
/// own size once its first picture is known.
/// </summary>
public sealed class PassthroughFeed(string camera, VlcVideoBackend backend) : Component
{
    private PassthroughLayer? _layer;
    private bool _opened;

    /// <summary>The camera's latest picture; null until its first one arrived.</summary>
    public Texture2D? Picture { get; private set; }

    public string Camera { get; } = camera;

    protected override void OnStart() => _layer = Scene.FindFirst<PassthroughLayer>();

    protected override void OnFrame()
    {
        var enabled = _layer is { Enabled: true, IsActive: true };
        if (enabled && !_opened)
        {
            _opened = true;
            backend.Open(new VideoClip("Passthrough camera", 0, Camera));
            backend.IsLooping = true;
        }

        if (!_opened)
        {
            return;
        }

        if (enabled && !backend.IsPlaying)
        {
            backend.Play();
        }
        else if (!enabled && backend.IsPlaying)
        {
            backend.Pause();
        }

        var (width, height) = backend.PictureSize;
        if (Picture is null && width > 0 && height > 0)
        {
            Picture = new Texture2D("PassthroughCamera", width, height);
        }

        backend.Advance(Scene.Time.UnscaledDeltaTime, Picture);
        Scene.Environment.Background = enabled && backend.FramesShown > 0 ? Picture : null;
    }

    protected override void OnDestroyed()
    {
        if (Scene.Environment.Background == Picture)
        {
            Scene.Environment.Background = null;
        }

        backend.Dispose();
    }

    protected override void OnApplicationQuit() => backend.Dispose();
}
