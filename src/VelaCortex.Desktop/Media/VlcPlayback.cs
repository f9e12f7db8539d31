using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace VelaCortex.Desktop.Media;

/// <summary>
/// One libvlc player on one media with its own picture exchange, and what libvlc's threads report about it (the end, an
/// error, the length, the picture's visible size). A back end replaces its playback to open another clip or to start one
/// again; the old one is let go of on a pool thread, because libvlc's stop waits for its threads to end.
/// </summary>
internal sealed class VlcPlayback : IDisposable
{
    private const string Chroma = "RGBA";

    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly LibVLCSharp.Shared.Media _media;
    private readonly LibVLC _vlc;
    private long _durationMilliseconds;
    private volatile int _visibleWidth;
    private volatile int _visibleHeight;
    private volatile bool _endReached;
    private volatile bool _failed;
    private int _disposed;

    public VlcPlayback(LibVLC vlc, string location)
    {
        _vlc = vlc;
        Location = location;
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _display = OnDisplay;
        _media = new LibVLCSharp.Shared.Media(vlc, location, FromType.FromLocation);
        Player = new MediaPlayer(_media);
        Player.SetVideoFormatCallbacks(_format, _cleanup);
        Player.SetVideoCallbacks(_lock, null, _display);
        Player.EndReached += OnEndReached;
        Player.EncounteredError += OnError;
        Player.LengthChanged += OnLengthChanged;
        _ = ProbeAsync();
    }

    public string Location { get; }

    public MediaPlayer Player { get; }

    public VideoFrameExchange Frames { get; } = new();

    /// <summary>The clip's length as libvlc found it; 0 until known.</summary>
    public double LengthSeconds => Interlocked.Read(ref _durationMilliseconds) / 1000.0;

    /// <summary>The picture's size without the decoder's padding; zero until the clip's video track is known.</summary>
    public (int Width, int Height) Visible => _visibleWidth > 0 ? (_visibleWidth, _visibleHeight) : default;

    /// <summary>libvlc played the media to its end.</summary>
    public bool EndReached => _endReached;

    /// <summary>libvlc could not open or decode the media, or read it to its end without a single picture.</summary>
    public bool Failed => _failed || (_endReached && Frames.Delivered == 0);

    /// <summary>A fresh playback of the same media, knowing its length and picture size from the start.</summary>
    public VlcPlayback Again()
    {
        var again = new VlcPlayback(_vlc, Location);
        Interlocked.CompareExchange(ref again._durationMilliseconds, Interlocked.Read(ref _durationMilliseconds), 0);
        if (_visibleWidth > 0 && again._visibleWidth == 0)
        {
            again._visibleHeight = _visibleHeight;
            again._visibleWidth = _visibleWidth;
        }

        return again;
    }

    /// <summary>Lets go of the player, its media and its pictures; waits for libvlc's threads. Once only.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Player.EndReached -= OnEndReached;
        Player.EncounteredError -= OnError;
        Player.LengthChanged -= OnLengthChanged;
        Player.Stop();
        Player.Dispose();
        _media.Dispose();
        Frames.Dispose();
    }

    /// <summary>Reads the length and the picture size from the file without waiting for playback to start.</summary>
    private async Task ProbeAsync()
    {
        var status = await _media.Parse(MediaParseOptions.ParseLocal).ConfigureAwait(false);
        if (status == MediaParsedStatus.Failed)
        {
            _failed = true;
            return;
        }

        if (status != MediaParsedStatus.Done)
        {
            return;
        }

        if (_media.Duration > 0)
        {
            Interlocked.CompareExchange(ref _durationMilliseconds, _media.Duration, 0);
        }

        if (_media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video) is { } video)
        {
            // Height first: a reader that sees a width also sees its height.
            _visibleHeight = (int)video.Data.Video.Height;
            _visibleWidth = (int)video.Data.Video.Width;
        }
    }

    // libvlc's threads from here on.
    private void OnEndReached(object? sender, EventArgs e) => _endReached = true;

    private void OnError(object? sender, EventArgs e) => _failed = true;

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        if (e.Length > 0)
        {
            Interlocked.Exchange(ref _durationMilliseconds, e.Length);
        }
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy(System.Text.Encoding.ASCII.GetBytes(Chroma), 0, chroma, Chroma.Length);
        pitches = width * 4;
        lines = height;
        Frames.Allocate((int)width, (int)height);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, Frames.WriteBuffer);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture) => Frames.Publish();
}
