using System.Diagnostics;

namespace VelaCortex.Desktop.Tests.VoiceChat;

/// <summary>
/// A sound card for a machine without one: a PulseAudio server of the test's own (its socket in a folder of its own)
/// with one null sink, "room", whose monitor records what is played to it. A program reaches it through
/// <see cref="Environment"/>.
/// </summary>
internal sealed class NullSoundCard : IDisposable
{
    private const string Sink = "room";
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("velacortex-pulse-");
    private readonly Process _server;
    private Process? _recorder;
    private MemoryStream? _recorded;
    private Task? _copying;

    private NullSoundCard()
    {
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in (string[])["--daemonize=no", "-n", "--exit-idle-time=-1", "--use-pid-file=no", "-L", "module-null-sink sink_name=" + Sink, "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1"])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["HOME"] = _folder.FullName;
        start.Environment["XDG_RUNTIME_DIR"] = _folder.FullName;
        _server = Process.Start(start)!;
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
    }

    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Socket };

    private string Socket => Path.Combine(_folder.FullName, "native");

    public static void SkipUnlessInstalled()
    {
        var missing = !File.Exists("/usr/bin/pulseaudio") || !File.Exists("/usr/bin/parec");
        Assert.False(missing && System.Environment.GetEnvironmentVariable("CI") == "true", "Required under CI=true: pulseaudio and pulseaudio-utils");
        Skip.If(missing, "needs pulseaudio and pulseaudio-utils (parec) for a null sound card");
    }

    public static async Task<NullSoundCard> StartAsync()
    {
        var card = new NullSoundCard();
        await Eventually.WithinSecondsAsync(() => File.Exists(card.Socket) || card._server.HasExited, 10, "the sound server listens");
        Assert.False(card._server.HasExited, "pulseaudio did not start");
        return card;
    }

    /// <summary>Starts recording what the sink plays: 48 kHz, left and right interleaved.</summary>
    public void Record()
    {
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in (string[])["-d", Sink + ".monitor", "--raw", "--format=s16le", "--rate=48000", "--channels=2"])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["PULSE_SERVER"] = "unix:" + Socket;
        _recorder = Process.Start(start)!;
        _recorded = new MemoryStream();
        _copying = _recorder.StandardOutput.BaseStream.CopyToAsync(_recorded);
    }

    /// <summary>Ends the recording and returns it, left and right samples interleaved.</summary>
    public async Task<short[]> StopRecordingAsync()
    {
        _recorder!.Kill();
        await _recorder.WaitForExitAsync();
        await _copying!;
        var bytes = _recorded!.ToArray();
        var samples = new short[bytes.Length / sizeof(short)];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * sizeof(short));
        return samples;
    }

    public void Dispose()
    {
        foreach (var process in new[] { _recorder, _server })
        {
            if (process is { HasExited: false })
            {
                process.Kill();
                process.WaitForExit();
            }

            process?.Dispose();
        }

        _recorded?.Dispose();
        _folder.Delete(recursive: true);
    }
}
