namespace VelaCortex.Engine;

/// <summary>Plays a clip onto the main texture of the renderer on the same object.</summary>
public sealed class VideoPlayer : Component
{
    private IVideoBackend? _backend;
    private VideoClip? _clip;
    private bool _isLooping;

    private IVideoBackend Backend => _backend ??= OpenBackend();

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null)
            {
                Backend.Open(value);
            }
            else
            {
                Backend.Stop();
            }
        }
    }

    /// <summary>The picture the back end draws into; shown by the renderer on this object.</summary>
    public Texture2D? TargetTexture { get; set; }

    public bool IsPlaying => _clip is not null && Backend.IsPlaying;

    public bool IsLooping
    {
        get => _isLooping;
        set
        {
            _isLooping = value;
            Backend.IsLooping = value;
        }
    }

    /// <summary>Position in seconds.</summary>
    public double Time
    {
        get => Backend.Position;
        set => Backend.Position = value;
    }

    /// <summary>Clip seconds per real second (1 normally).</summary>
    public double Rate
    {
        get => Backend.Rate;
        set => Backend.Rate = value;
    }

    public double Length => _clip is null ? 0 : Backend.Length;

    /// <summary>The clip played to its end; the surface keeps its last picture.</summary>
    public bool HasEnded => _clip is not null && Backend.HasEnded;

    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        // A surface that showed something else in between (a slide) shows the picture again.
        if (TargetTexture is not null && GetComponent<MeshRenderer>() is { } surface && surface.SharedMaterial?.MainTexture != TargetTexture)
        {
            surface.Material.MainTexture = TargetTexture;
        }

        Backend.Play();
    }

    public void Pause() => Backend.Pause();

    public void Stop() => Backend.Stop();

    protected internal override void OnFrame() => _backend?.Advance(Scene.Time.UnscaledDeltaTime, TargetTexture);

    protected internal override void OnDestroyed() => _backend?.Dispose();

    // A quitting application lets go of its decoder, whose threads would otherwise still run as the process ends.
    protected internal override void OnApplicationQuit() => _backend?.Dispose();

    // A copy decodes on its own back end; sharing the template's would play both from one position.
    protected internal override void OnCopied() => _backend = null;

    private IVideoBackend OpenBackend()
    {
        var backend = Scene.Media.CreateVideoBackend();
        if (_clip is not null)
        {
            backend.Open(_clip);
        }

        backend.IsLooping = _isLooping;
        return backend;
    }
}
