using Raylib_cs;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Audio;

/// <summary>
/// Plays clips through Raylib's audio device: a clip's samples come from its file or from bytes registered for it.
/// Each source plays its own alias of the clip's sound, so two sources of one clip do not cut each other off.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly EngineLog _log;
    private readonly Dictionary<AudioClip, byte[]> _registered = [];
    private readonly Dictionary<AudioClip, Sound?> _sounds = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private bool _disposed;

    /// <summary>Use <see cref="DesktopAudio.Open"/>, which checks that the device is ready.</summary>
    internal RaylibAudioOutput(EngineLog log)
    {
        _log = log;
    }

    /// <summary>Gives a clip without a file its samples, as a WAV file in memory.</summary>
    public void Register(AudioClip clip, byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(wav);
        _registered[clip] = wav;
    }

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (SoundOf(clip) is not { } sound)
        {
            return;
        }

        if (!_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
        {
            Release(source);
            voice = new Voice(clip, Raylib.LoadSoundAlias(sound));
            _voices[source] = voice;
        }

        voice.Loop = loop;
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Loop = false;
            Raylib.StopSound(voice.Sound);
        }
    }

    public bool IsPlaying(AudioSource source)
        => _voices.TryGetValue(source, out var voice) && (voice.Loop || Raylib.IsSoundPlaying(voice.Sound));

    /// <summary>Once a frame: starts looping sounds again that came to their end.</summary>
    public void Update()
    {
        foreach (var voice in _voices.Values)
        {
            if (voice.Loop && !Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.PlaySound(voice.Sound);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }

        foreach (var sound in _sounds.Values)
        {
            if (sound is { } loaded)
            {
                Raylib.UnloadSound(loaded);
            }
        }

        _voices.Clear();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            // A clip that cannot be loaded is remembered as such: one warning, not one per press.
            sound = Load(clip);
            _sounds[clip] = sound;
        }

        return sound;
    }

    private Sound? Load(AudioClip clip)
    {
        Sound sound;
        if (_registered.TryGetValue(clip, out var wav))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else if (clip.Path is { } path && File.Exists(path))
        {
            sound = Raylib.LoadSound(path);
        }
        else
        {
            _log.Warning($"Sound '{clip.Name}' has no samples to play (file: '{clip.Path}').");
            return null;
        }

        if (Raylib.IsSoundValid(sound))
        {
            return sound;
        }

        _log.Warning($"Sound '{clip.Name}' could not be decoded.");
        return null;
    }

    private void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public bool Loop { get; set; }
    }
}
