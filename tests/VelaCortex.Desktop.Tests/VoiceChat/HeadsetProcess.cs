using System.Diagnostics;

namespace VelaCortex.Desktop.Tests.VoiceChat;

/// <summary>The built program run as one headset, whose output lines can be awaited while it runs.</summary>
internal sealed class HeadsetProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private HeadsetProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, line) => Add(line.Data);
        _process.ErrorDataReceived += (_, line) => Add(line.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <param name="programPath">The program to run: the built one, or a copy of it (<see cref="ProgramCopy"/>).</param>
    public static HeadsetProcess Start(IEnumerable<string> args, string? programPath = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var program = programPath ?? ProgramRun.ProgramPath;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(program)! };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new HeadsetProcess(Process.Start(start)!);
    }

    public int Id => _process.Id;

    /// <summary>Ends the headset with SIGKILL, as a crash or an out-of-memory kill would: it gets no chance to clean up.</summary>
    public async Task KillHardAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    public bool Said(string text)
    {
        lock (_lines)
        {
            return _lines.Exists(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    public int Count(string text)
    {
        lock (_lines)
        {
            return _lines.Count(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Waits for the run's end (its --seconds) and returns its exit code.</summary>
    public async Task<int> ExitAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await _process.WaitForExitAsync(limit.Token);
        return _process.ExitCode;
    }

    /// <summary>Ends the headset as a crash would: no goodbye to the broker, nothing written at its end.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // The headset alone: what it started ends with it (its voice server through the server's watchdog), and a
            // kill of the whole tree would stop that watchdog first, leaving it stopped should the kill not reach it.
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}
