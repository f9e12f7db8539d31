using System.Diagnostics;
using System.Globalization;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The wire clients of a school-sized presence load, split over child processes of this program
/// (<see cref="PresenceWireChild"/>), each with a share of the headsets beyond the whole ones; it sums what they count.
/// </summary>
internal sealed class PresenceWireGenerator : IAsyncDisposable
{
    private readonly List<Process> _children;

    private PresenceWireGenerator(List<Process> children) => _children = children;

    /// <summary>The clients' process ids, for their CPU.</summary>
    public IEnumerable<int> ProcessIds => _children.Select(c => c.Id);

    public static async Task<PresenceWireGenerator> StartAsync(int port, int headsets, int rooms, int whole, int children)
    {
        string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
        var started = new List<Process>();
        for (var child = 0; child < children; child++)
        {
            var start = BenchmarkProcess.StartInfo("--presence-wire-child", Text(port), Text(headsets), Text(rooms), Text(whole), Text(child), Text(children));
            start.RedirectStandardOutput = true;
            started.Add(Process.Start(start)!);
        }

        var generator = new PresenceWireGenerator(started);
        foreach (var child in started)
        {
            var line = await child.StandardOutput.ReadLineAsync();
            if (line != "ready")
            {
                await generator.DisposeAsync();
                throw new InvalidOperationException($"A wire client process answered '{line}' instead of 'ready'.");
            }
        }

        return generator;
    }

    /// <summary>Sets every <paramref name="every"/>-th headset of the plan moving; returns the presence numbers of those that now move.</summary>
    public async Task<IReadOnlyList<uint>> MoveAsync(int every)
    {
        var moving = new List<uint>();
        foreach (var answer in await AskAllAsync("move " + every.ToString(CultureInfo.InvariantCulture)))
        {
            moving.AddRange(answer.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(id => uint.Parse(id, CultureInfo.InvariantCulture)));
        }

        return moving;
    }

    public Task SampleAsync() => AskAllAsync("sample");

    /// <summary>The clients' sent, received and lost counts so far, and the ages of what arrived since the last report added into <paramref name="ages"/>.</summary>
    public async Task<(long Sent, long Received, long Lost)> ReportAsync(long[] ages)
    {
        var (sent, received, lost) = (0L, 0L, 0L);
        foreach (var answer in await AskAllAsync("report"))
        {
            var parts = answer.Split(' ');
            sent += long.Parse(parts[0], CultureInfo.InvariantCulture);
            received += long.Parse(parts[1], CultureInfo.InvariantCulture);
            lost += long.Parse(parts[2], CultureInfo.InvariantCulture);
            foreach (var pair in parts.Skip(3))
            {
                var colon = pair.IndexOf(':', StringComparison.Ordinal);
                ages[int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture)] += long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            }
        }

        return (sent, received, lost);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var child in _children)
        {
            // The end of its input ends a child: it disconnects its clients first.
            child.StandardInput.Close();
        }

        foreach (var child in _children)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await child.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                child.Kill();
            }

            child.Dispose();
        }
    }

    /// <summary>Sends a command to every child at once, then reads their answers, so a slow child does not hold up the others' sending.</summary>
    private async Task<string[]> AskAllAsync(string command)
    {
        foreach (var child in _children)
        {
            await child.StandardInput.WriteLineAsync(command);
            await child.StandardInput.FlushAsync();
        }

        var answers = new string[_children.Count];
        for (var i = 0; i < _children.Count; i++)
        {
            answers[i] = await _children[i].StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("A wire client process ended.");
        }

        return answers;
    }
}
