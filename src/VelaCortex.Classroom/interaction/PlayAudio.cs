using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>Plays one sound once through the audio source on its object.</summary>
public sealed class PlayAudio : Component
{
    public AudioClip? soundToPlay;

    public AudioSource? player;

    protected override void OnStart() => player = GetComponent<AudioSource>();

    public void Play()
    {
        if (player is null)
        {
            return;
        }

        player.Clip = soundToPlay;

        // A one-shot sound, whatever the source was set to.
        player.Loop = false;
        player.Play();
    }
}
