namespace VelaCortex.Engine;

/// <summary>The host's media back ends; silent ones unless the host plugs in real ones.</summary>
public sealed class MediaServices(IAudioOutput audio, Func<IVideoBackend> createVideoBackend)
{
    public IAudioOutput Audio { get; set; } = audio;

    public Func<IVideoBackend> VideoBackendFactory { get; set; } = createVideoBackend;

    public IVideoBackend CreateVideoBackend() => VideoBackendFactory();
}
