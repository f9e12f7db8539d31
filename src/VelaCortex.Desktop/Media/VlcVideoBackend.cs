using LibVLCSharp.Shared;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Media;

/// <summary>
/// Plays a clip's file (or a capture device) through libvlc: libvlc decodes and paces on its own threads and writes each
/// picture as RGBA into a <see cref="VideoFrameExchange"/>; <see cref="Advance"/> on the main thread copies the newest
/// picture into the target texture, so the main thread's work per frame is one copy and no allocation. The playing state
/// callers see is the one they asked for; libvlc's own, which follows a little later, is reconciled with it every frame.
/// Opening another clip, or starting an ended or looping one again, takes a fresh <see cref="VlcPlayback"/> and lets go of
/// the old one on a pool thread, so a press never waits for libvlc to stop. A clip without a file keeps its time silently;
/// a file that is missing or cannot be decoded is logged once, naming it, and the clip then stays stopped.
/// </summary>
public sealed class VlcVideoBackend : IVideoBackend
{
    // A seek is trusted to libvlc once its clock is this close to where the seek went, or after a while in any case
    // (a live device does not seek).
    private const double SeekSettledSeconds = 0.5;
    private const double SeekGiveUpSeconds = 2.0;

    private readonly EngineLog _log;
    private readonly LibVLC _vlc;
    private readonly SilentVideoBackend _timekeeper = new();
    private VlcPlayback? _playback;
    private VideoClip? _clip;
    private bool _playing;
    private bool _ended;
    private bool _failed;
    private double _position;
    private double? _seekTarget;
    private bool _seekSent;
    private double _seekWaited;
    private long _shownFrames;
    private long _vlcTime = -1;
    private double _rate = 1;

    /// <param name="log">Where a missing or undecodable file is reported.</param>
    /// <param name="withSound">Play the clips' sound (an audio device exists) or keep them silent.</param>
    public VlcVideoBackend(EngineLog log, bool withSound)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _vlc = VlcRuntime.Instance(withSound);
    }

    /// <summary>Pictures shown so far (copied into a texture); tests and benchmarks read it.</summary>
    public long FramesShown => _shownFrames;

    /// <summary>Pictures libvlc delivered since the clip was last started.</summary>
    public long FramesDecoded => _playback?.Frames.Delivered ?? 0;

    /// <summary>Width and height of the picture shown (without the decoder's padding); zero until known.</summary>
    public (int Width, int Height) PictureSize => _playback switch
    {
        null => default,
        { Visible.Width: > 0 } playback => playback.Visible,
        var playback => (playback.Frames.Width, playback.Frames.Height),
    };

    public bool IsPlaying => _clip?.Path is null ? _timekeeper.IsPlaying : _playing;

    public bool IsLooping
    {
        get => _timekeeper.IsLooping;
        set => _timekeeper.IsLooping = value;
    }

    public double Rate
    {
        get => _clip?.Path is null ? _timekeeper.Rate : _rate;
        set
        {
            _timekeeper.Rate = value;
            if (_rate != value)
            {
                _rate = value;
                _playback?.Player.SetRate((float)value);
            }
        }
    }

    public double Length => _clip?.Path is null ? _timekeeper.Length
        : _playback is { LengthSeconds: > 0 } playback ? playback.LengthSeconds : _clip.LengthSeconds;

    public bool HasEnded => _clip?.Path is null ? _timekeeper.HasEnded : _ended;

    public double Position
    {
        get
        {
            if (_clip?.Path is null)
            {
                return _timekeeper.Position;
            }

            return _ended ? Length : _position;
        }

        set
        {
            if (_clip?.Path is null)
            {
                _timekeeper.Position = value;
                return;
            }

            _position = Math.Clamp(value, 0, Length);
            _ended = _ended && _position >= Length;
            SeekTo(_position);
        }
    }

    /// <summary>Opens a clip: its file through libvlc, or a clip without a file on the silent timekeeper.</summary>
    public void Open(VideoClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Retire();
        (_playing, _ended, _failed, _position, _seekTarget, _vlcTime, _rate) = (false, false, false, 0, null, -1, 1);
        _clip = clip;
        _timekeeper.Open(clip);
        if (clip.Path is not { } path)
        {
            return;
        }

        if (!path.Contains("://", StringComparison.Ordinal) && !File.Exists(path))
        {
            Fail($"Video '{clip.Name}': file '{path}' not found.");
            return;
        }

        _playback = new VlcPlayback(_vlc, path.Contains("://", StringComparison.Ordinal) ? path : LocationOf(path));
    }

    public void Play()
    {
        if (_clip?.Path is null)
        {
            _timekeeper.Play();
            return;
        }

        if (_failed || _playback is not { } playback)
        {
            return;
        }

        if (_ended || playback.EndReached || playback.Player.State == VLCState.Ended)
        {
            // A finished player starts again only from stopped: a fresh one starts at once.
            _position = _ended ? 0 : _position;
            _ended = false;
            playback = Restart(playback);
            if (_position > 0)
            {
                SeekTo(_position);
            }
        }

        _playing = true;
        if (playback.Player.State == VLCState.Paused)
        {
            playback.Player.SetPause(false);
        }
        else if (!playback.Player.IsPlaying)
        {
            playback.Player.Play();
        }
    }

    public void Pause()
    {
        if (_clip?.Path is null)
        {
            _timekeeper.Pause();
            return;
        }

        _playing = false;
        if (_playback?.Player is { State: VLCState.Playing } player)
        {
            player.SetPause(true);
        }
    }

    public void Stop()
    {
        _timekeeper.Stop();
        (_playing, _ended, _position, _seekTarget) = (false, false, 0, null);
        if (_playback is { } playback)
        {
            Restart(playback);
        }
    }

    public void Advance(double seconds, Texture2D? target)
    {
        if (_clip?.Path is null)
        {
            _timekeeper.Advance(seconds, target);
            return;
        }

        if (_playback is not { } playback || _failed)
        {
            return;
        }

        if (playback.Failed)
        {
            Fail($"Video '{_clip.Name}': '{_clip.Path}' could not be decoded.");
            return;
        }

        Reconcile(playback, seconds);
        if (target is not null && _playback is { } current && current.Frames.TakeNewest(target.Pixels, target.Width, target.Height, current.Visible))
        {
            target.MarkChanged();
            _shownFrames++;
        }
    }

    /// <summary>Lets go of libvlc's player at once (the application quits or the player goes).</summary>
    public void Dispose()
    {
        _playback?.Dispose();
        _playback = null;
    }

    /// <summary>Brings libvlc's state to the one asked for, follows its clock and notices the end of the clip.</summary>
    private void Reconcile(VlcPlayback playback, double seconds)
    {
        var player = playback.Player;
        if (playback.EndReached && _playing)
        {
            if (IsLooping)
            {
                Restart(playback).Player.Play();
                (_position, _seekTarget) = (0, null);
            }
            else
            {
                (_playing, _ended, _position, _seekTarget) = (false, true, Length, null);
            }

            return;
        }

        var state = player.State;
        if (!_playing)
        {
            if (state == VLCState.Playing)
            {
                player.SetPause(true);
            }

            return;
        }

        if (state != VLCState.Playing)
        {
            return;
        }

        if (_seekTarget is not null)
        {
            if (!_seekSent)
            {
                player.Time = (long)(_seekTarget.Value * 1000);
                _seekSent = true;
            }

            // Until libvlc's clock has caught up with the seek, the position runs on the frame time.
            _position = Math.Min(_position + (seconds * _rate), Length);
            _seekWaited += seconds;
            if (Math.Abs((player.Time / 1000.0) - _position) > SeekSettledSeconds && _seekWaited < SeekGiveUpSeconds)
            {
                return;
            }

            _seekTarget = null;
        }

        // libvlc moves its clock in steps of a few hundred milliseconds; between its steps the frame time carries on.
        var now = player.Time;
        if (now >= 0 && now != _vlcTime)
        {
            _vlcTime = now;
            _position = Math.Min(now / 1000.0, Length);
        }
        else
        {
            _position = Math.Min(_position + (seconds * _rate), Length);
        }
    }

    /// <summary>Sends the seek now when libvlc is playing or paused, else when it starts playing.</summary>
    private void SeekTo(double position)
    {
        (_seekTarget, _seekWaited, _seekSent) = (position, 0, false);
        if (_playback?.Player is { State: VLCState.Playing or VLCState.Paused } player)
        {
            player.Time = (long)(position * 1000);
            _seekSent = true;
        }
    }

    /// <summary>A fresh playback of the same media in place of <paramref name="old"/>, which is let go of in the background.</summary>
    private VlcPlayback Restart(VlcPlayback old)
    {
        var fresh = old.Again();
        if (_rate != 1)
        {
            fresh.Player.SetRate((float)_rate);
        }

        Retire();
        _vlcTime = -1;
        _playback = fresh;
        return fresh;
    }

    private void Retire()
    {
        if (_playback is { } old)
        {
            _playback = null;
            ThreadPool.UnsafeQueueUserWorkItem(static playback => playback.Dispose(), old, preferLocal: false);
        }
    }

    private void Fail(string message)
    {
        _failed = true;
        _playing = false;
        _log.Error(message);
    }

    private static string LocationOf(string path)
        => path.StartsWith("/dev/video", StringComparison.Ordinal) ? "v4l2://" + path : new Uri(Path.GetFullPath(path)).AbsoluteUri;
}
