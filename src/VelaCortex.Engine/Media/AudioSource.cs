namespace VelaCortex.Engine;

/// <summary>Plays a sound clip through the scene's audio output.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>How many times <see cref="Play"/> started a clip; the host's HUD and tests read it.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => Scene.Media.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        PlayCount++;
        Scene.Media.Audio.Play(this, Clip, Loop);
    }

    public void Stop() => Scene.Media.Audio.Stop(this);
}
