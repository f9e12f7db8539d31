namespace VelaCortex.Engine;

/// <summary>Plays nothing but keeps each source's playing state by the clip's length in real time.</summary>
public sealed class SilentAudioOutput(IFrameClock clock) : IAudioOutput
{
    private readonly Dictionary<AudioSource, (double EndsAt, bool Loop)> _playing = [];

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _playing[source] = (clock.Now + clip.LengthSeconds, loop);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);

    public bool IsPlaying(AudioSource source)
        => _playing.TryGetValue(source, out var state) && (state.Loop || clock.Now < state.EndsAt);
}
