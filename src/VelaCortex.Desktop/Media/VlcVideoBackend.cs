using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Media;

/// <summary>
/// Plays a clip's file (or a capture device) through libvlc: libvlc decodes and paces on its own threads and writes each
/// picture as RGBA into a <see cref="VideoFrameExchange"/>; <see cref="Advance"/> on the main thread copies the newest
/// picture into the target texture, so the main thread's work per frame is one copy and no allocation. The playing state
/// callers see is the one they asked for; libvlc's own, which follows a little later, is reconciled with it every frame.
/// A clip without a file keeps its time silently; a file that is missing or cannot be decoded is logged once, naming it,
/// and the clip then stays stopped.
/// </summary>
public sealed class VlcVideoBackend : IVideoBackend
{
    private const string Chroma = "RGBA";

    // A seek is trusted to libvlc once its clock is this close to where the seek went, or after a while in any case
    // (a live device does not seek).
    private const double SeekSettledSeconds = 0.5;
    private const double SeekGiveUpSeconds = 2.0;

    private readonly EngineLog _log;
    private readonly LibVLC _vlc;
    private readonly VideoFrameExchange _frames = new();
    private readonly SilentVideoBackend _timekeeper = new();
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private MediaPlayer? _player;
    private LibVLCSharp.Shared.Media? _media;
    private VideoClip? _clip;
    private bool _playing;
    private bool _ended;
    private bool _failed;
    private double _position;
    private double? _seekTarget;
    private bool _seekSent;
    private double _seekWaited;
    private volatile bool _endReached;
    private volatile bool _errorReported;
    private long _durationMilliseconds;
    private long _shownFrames;
    private long _vlcTime = -1;
    private volatile int _visibleWidth;
    private volatile int _visibleHeight;

    /// <param name="log">Where a missing or undecodable file is reported.</param>
    /// <param name="withSound">Play the clips' sound (an audio device exists) or keep them silent.</param>
    public VlcVideoBackend(EngineLog log, bool withSound)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _vlc = VlcRuntime.Instance(withSound);
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _display = OnDisplay;
    }

    /// <summary>Pictures shown so far (copied into a texture); tests and benchmarks read it.</summary>
    public long FramesShown => _shownFrames;

    /// <summary>Pictures libvlc delivered so far.</summary>
    public long FramesDecoded => _frames.Delivered;

    /// <summary>Width and height of the picture shown (without the decoder's padding); zero until known.</summary>
    public (int Width, int Height) PictureSize => _visibleWidth > 0 ? (_visibleWidth, _visibleHeight) : (_frames.Width, _frames.Height);

    public bool IsPlaying => _clip?.Path is null ? _timekeeper.IsPlaying : _playing;

    public bool IsLooping
    {
        get => _timekeeper.IsLooping;
        set => _timekeeper.IsLooping = value;
    }

    public double Length
    {
        get
        {
            if (_clip?.Path is null)
            {
                return _timekeeper.Length;
            }

            var milliseconds = Interlocked.Read(ref _durationMilliseconds);
            return milliseconds > 0 ? milliseconds / 1000.0 : _clip.LengthSeconds;
        }
    }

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
        CloseMedia();
        _clip = clip;
        _timekeeper.Open(clip);
        if (clip.Path is not { } path)
        {
            return;
        }

        if (!path.Contains("://", StringComparison.Ordinal) && !File.Exists(path) && !path.StartsWith("/dev/", StringComparison.Ordinal))
        {
            Fail($"Video '{clip.Name}': file '{path}' not found.");
            return;
        }

        OpenLocation(path.Contains("://", StringComparison.Ordinal) ? path : LocationOf(path));
    }

    public void Play()
    {
        if (_clip?.Path is null)
        {
            _timekeeper.Play();
            return;
        }

        if (_failed || _player is not { } player)
        {
            return;
        }

        if (_ended || player.State is VLCState.Ended or VLCState.Error)
        {
            // A finished player starts again only from stopped.
            player.Stop();
            _position = _ended ? 0 : _position;
            (_ended, _endReached) = (false, false);
            if (_position > 0)
            {
                SeekTo(_position);
            }
        }

        _playing = true;
        if (player.State == VLCState.Paused)
        {
            player.SetPause(false);
        }
        else if (!player.IsPlaying)
        {
            player.Play();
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
        if (_player is { } player && player.State == VLCState.Playing)
        {
            player.SetPause(true);
        }
    }

    public void Stop()
    {
        _timekeeper.Stop();
        _playing = false;
        _ended = false;
        _endReached = false;
        _position = 0;
        _seekTarget = null;
        _player?.Stop();
    }

    public void Advance(double seconds, Texture2D? target)
    {
        if (_clip?.Path is null)
        {
            _timekeeper.Advance(seconds, target);
            return;
        }

        if (_player is not { } player || _failed)
        {
            return;
        }

        if (_errorReported)
        {
            Fail($"Video '{_clip.Name}': '{_clip.Path}' could not be decoded.");
            return;
        }

        Reconcile(player, seconds);
        if (target is not null && _frames.TakeNewest(target.Pixels, target.Width, target.Height, (_visibleWidth, _visibleHeight)))
        {
            target.MarkChanged();
            _shownFrames++;
        }
    }

    public void Dispose()
    {
        CloseMedia();
        _frames.Dispose();
    }

    private void OpenLocation(string location)
    {
        _media = new LibVLCSharp.Shared.Media(_vlc, location, FromType.FromLocation);
        var player = new MediaPlayer(_media);
        player.SetVideoFormatCallbacks(_format, _cleanup);
        player.SetVideoCallbacks(_lock, null, _display);
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        player.LengthChanged += OnLengthChanged;
        _player = player;
        _ = ProbeLengthAsync(_media);
    }

    /// <summary>Reads the clip's length from its file without waiting for playback to start.</summary>
    private async Task ProbeLengthAsync(LibVLCSharp.Shared.Media media)
    {
        var status = await media.Parse(MediaParseOptions.ParseLocal).ConfigureAwait(false);
        if (status == MediaParsedStatus.Done && media.Duration > 0)
        {
            Interlocked.CompareExchange(ref _durationMilliseconds, media.Duration, 0);
        }

        if (status == MediaParsedStatus.Done && media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video) is { } video)
        {
            // Height first: a reader that sees a width also sees its height.
            _visibleHeight = (int)video.Data.Video.Height;
            _visibleWidth = (int)video.Data.Video.Width;
        }
        else if (status == MediaParsedStatus.Failed && ReferenceEquals(media, _media))
        {
            _errorReported = true;
        }
    }

    /// <summary>Brings libvlc's state to the one asked for, follows its clock and notices the end of the clip.</summary>
    private void Reconcile(MediaPlayer player, double seconds)
    {
        if (_endReached && _frames.Delivered == 0)
        {
            // libvlc reads a file it finds no picture in to its end without complaint.
            _errorReported = true;
            return;
        }

        if (_endReached && _playing)
        {
            _endReached = false;
            if (IsLooping)
            {
                player.Stop();
                _position = 0;
                _seekTarget = null;
                player.Play();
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
            _position = Math.Min(_position + seconds, Length);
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
            _position = Math.Min(_position + seconds, Length);
        }
    }

    /// <summary>Sends the seek now when libvlc is playing or paused, else when it starts playing.</summary>
    private void SeekTo(double position)
    {
        (_seekTarget, _seekWaited, _seekSent) = (position, 0, false);
        if (_player is { } player && player.State is VLCState.Playing or VLCState.Paused)
        {
            player.Time = (long)(position * 1000);
            _seekSent = true;
        }
    }

    private void Fail(string message)
    {
        _failed = true;
        _playing = false;
        _errorReported = false;
        _log.Error(message);
    }

    private void CloseMedia()
    {
        if (_player is { } player)
        {
            player.EndReached -= OnEndReached;
            player.EncounteredError -= OnError;
            player.LengthChanged -= OnLengthChanged;
            player.Stop();
            player.Dispose();
        }

        _media?.Dispose();
        (_player, _media) = (null, null);
        (_playing, _ended, _failed, _position, _seekTarget) = (false, false, false, 0, null);
        (_endReached, _errorReported, _vlcTime, _visibleWidth, _visibleHeight) = (false, false, -1, 0, 0);
        Interlocked.Exchange(ref _durationMilliseconds, 0);
    }

    private static string LocationOf(string path)
        => path.StartsWith("/dev/video", StringComparison.Ordinal) ? "v4l2://" + path : new Uri(Path.GetFullPath(path)).AbsoluteUri;

    private void OnEndReached(object? sender, EventArgs e) => _endReached = true;

    private void OnError(object? sender, EventArgs e) => _errorReported = true;

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        if (e.Length > 0)
        {
            Interlocked.Exchange(ref _durationMilliseconds, e.Length);
        }
    }

    // libvlc's threads from here on: they only touch the frame exchange.
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy(System.Text.Encoding.ASCII.GetBytes(Chroma), 0, chroma, Chroma.Length);
        pitches = width * 4;
        lines = height;
        _frames.Allocate((int)width, (int)height);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, _frames.WriteBuffer);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture) => _frames.Publish();
}
