using System.Diagnostics;
using VelaCortex.Desktop.Media;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Media;

/// <summary>The libvlc back end on a real clip of known colours: length, pictures, pause, seek, end, loop, bad files.</summary>
[Trait("Category", "Integration")]
public sealed class VlcVideoBackendTests(ColourClip clip) : IClassFixture<ColourClip>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly LogCapture _log = new();
    private readonly Texture2D _picture = new("screen", ColourClip.Width, ColourClip.Height);
    private readonly VlcVideoBackend _backend = CreateBackend(out _, null);

    public void Dispose() => _backend.Dispose();

    [Fact]
    public void A_clip_reports_its_length_shows_its_pictures_pauses_seeks_and_keeps_its_last_picture_at_the_end()
    {
        using var backend = CreateBackend(out var log, _log);
        backend.Open(new VideoClip("colours", 0, clip.Path));
        RunUntil(backend, () => Math.Abs(backend.Length - ColourClip.LengthSeconds) < 0.1, "the clip's length");

        backend.Play();
        Assert.True(backend.IsPlaying);
        RunUntil(backend, () => ColourClip.SecondShown(_picture) == 0, "the first second is red");
        Assert.Equal(255, _picture.Pixels[3]);
        RunUntil(backend, () => ColourClip.SecondShown(_picture) == 1, "the second second is green");
        Assert.InRange(backend.Position, 0.9, 2.1);

        backend.Pause();
        Assert.False(backend.IsPlaying);
        var pausedAt = backend.Position;
        RunFor(backend, TimeSpan.FromMilliseconds(600));
        Assert.InRange(backend.Position, pausedAt - 0.05, pausedAt + 0.15);
        Assert.Equal(1, ColourClip.SecondShown(_picture));

        backend.Position = 2.3;
        Assert.Equal(2.3, backend.Position, 3);
        backend.Play();
        RunUntil(backend, () => ColourClip.SecondShown(_picture) == 2, "the seek reaches the blue second");
        Assert.True(backend.Position >= 2.2, $"position {backend.Position} after the seek");

        RunUntil(backend, () => backend.HasEnded, "the clip ends");
        Assert.False(backend.IsPlaying);
        Assert.Equal(backend.Length, backend.Position);
        RunFor(backend, TimeSpan.FromMilliseconds(300));
        Assert.Equal(2, ColourClip.SecondShown(_picture));
        Assert.DoesNotContain(log.Lines, line => line.Level == LogLevel.Error);
    }

    [Fact]
    public void Playing_an_ended_clip_starts_it_again_from_the_beginning()
    {
        _backend.Open(new VideoClip("colours", 0, clip.Path));
        _backend.Position = 2.5;
        _backend.Play();
        RunUntil(_backend, () => _backend.HasEnded, "the clip ends");

        _backend.Play();
        Assert.False(_backend.HasEnded);
        RunUntil(_backend, () => ColourClip.SecondShown(_picture) == 0, "red again");
        Assert.True(_backend.Position < 1.5, $"position {_backend.Position}");
    }

    [Fact]
    public void A_looping_clip_plays_on_from_its_start_after_its_end()
    {
        _backend.Open(new VideoClip("colours", 0, clip.Path));
        _backend.IsLooping = true;
        _backend.Position = 2.5;
        _backend.Play();
        RunUntil(_backend, () => ColourClip.SecondShown(_picture) == 2, "blue before the end");
        RunUntil(_backend, () => ColourClip.SecondShown(_picture) == 0, "red after the end");
        Assert.True(_backend.IsPlaying);
        Assert.False(_backend.HasEnded);
    }

    [Fact]
    public void Stop_rewinds_to_the_start()
    {
        _backend.Open(new VideoClip("colours", 0, clip.Path));
        _backend.Play();
        RunUntil(_backend, () => _backend.Position > 0.5, "plays");

        _backend.Stop();
        Assert.False(_backend.IsPlaying);
        Assert.Equal(0, _backend.Position);
        _backend.Play();
        RunUntil(_backend, () => _backend.FramesShown > 0 && ColourClip.SecondShown(_picture) == 0, "red from the start");
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "not found" },
        { "garbage", "could not be decoded" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_undecodable_file_is_logged_by_name_and_the_clip_stays_stopped(string kind, string complaint)
    {
        var folder = Directory.CreateTempSubdirectory("velacortex-bad-clip-").FullName;
        try
        {
            var path = Path.Combine(folder, kind + ".mp4");
            if (kind == "garbage")
            {
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(n => (byte)(n * 37))]);
            }

            using var backend = CreateBackend(out var log, _log);
            backend.Open(new VideoClip("broken", 5, path));
            backend.Play();
            RunUntil(backend, () => log.Lines.Any(line => line.Level == LogLevel.Error), "an error is logged");

            var error = Assert.Single(log.Lines, line => line.Level == LogLevel.Error);
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
            Assert.Contains(complaint, error.Message, StringComparison.Ordinal);
            Assert.False(backend.IsPlaying);
            RunFor(backend, TimeSpan.FromMilliseconds(200));
            Assert.Equal(0, backend.FramesShown);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_clip_without_a_file_keeps_its_time_without_decoding()
    {
        _backend.Open(new VideoClip("timed", 2.0));
        _backend.Play();
        _backend.Advance(1.5, _picture);
        Assert.Equal(1.5, _backend.Position, 6);
        _backend.Advance(1.0, _picture);
        Assert.True(_backend.HasEnded);
        Assert.Equal(2.0, _backend.Length);
        Assert.Equal(0, _backend.FramesShown);
    }

    private static VlcVideoBackend CreateBackend(out LogCapture capture, LogCapture? shared)
    {
        capture = shared ?? new LogCapture();
        var log = new EngineLog();
        log.AddSink(capture);
        return new VlcVideoBackend(log, withSound: false);
    }

    /// <summary>Runs frames at real time (libvlc paces itself by the wall clock) until the condition holds.</summary>
    private void RunUntil(VlcVideoBackend backend, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        Eventually.WithinSeconds(condition, Patience.TotalSeconds, what, Advance, pollMilliseconds: 5);

        void Advance()
        {
            var now = clock.Elapsed;
            backend.Advance((now - last).TotalSeconds, _picture);
            last = now;
        }
    }

    private void RunFor(VlcVideoBackend backend, TimeSpan duration)
    {
        var until = Stopwatch.StartNew();
        RunUntil(backend, () => until.Elapsed >= duration, "the time to play");
    }
}
