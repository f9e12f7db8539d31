namespace VelaCortex.Engine;

/// <summary>Keeps a clip's time without decoding a picture: for tests and headless runs.</summary>
public sealed class SilentVideoBackend : IVideoBackend
{
    private VideoClip? _clip;
    private double _position;

    public bool IsPlaying { get; private set; }

    public bool IsLooping { get; set; }

    public double Rate { get; set; } = 1;

    public double Length => _clip?.LengthSeconds ?? 0;

    public bool HasEnded => _clip is not null && !IsPlaying && _position >= _clip.LengthSeconds && _clip.LengthSeconds > 0;

    public double Position
    {
        get => _position;
        set => _position = Math.Clamp(value, 0, _clip?.LengthSeconds ?? 0);
    }

    public void Open(VideoClip clip)
    {
        _clip = clip;
        _position = 0;
        IsPlaying = false;
        Rate = 1;
    }

    /// <summary>Plays on, or from the start once the clip has ended, as a decoder does.</summary>
    public void Play()
    {
        if (HasEnded)
        {
            _position = 0;
        }

        IsPlaying = _clip is not null;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        _position = 0;
    }

    public void Advance(double seconds, Texture2D? target)
    {
        if (!IsPlaying || _clip is null)
        {
            return;
        }

        _position += seconds * Rate;
        if (_position < _clip.LengthSeconds)
        {
            return;
        }

        if (IsLooping && _clip.LengthSeconds > 0)
        {
            _position %= _clip.LengthSeconds;
        }
        else
        {
            _position = _clip.LengthSeconds;
            IsPlaying = false;
        }
    }

    public void Dispose()
    {
    }
}
