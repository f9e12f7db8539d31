namespace VelaCortex.Engine;

/// <summary>The host's sound device. Main thread only.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> for <paramref name="source"/>, replacing what that source played.</summary>
    void Play(AudioSource source, AudioClip clip, bool loop);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);
}
