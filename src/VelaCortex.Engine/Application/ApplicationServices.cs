using System.Reflection;

namespace VelaCortex.Engine;

/// <summary>What the application knows about itself and its device, and how it ends.</summary>
public sealed class ApplicationServices
{
    private readonly Lock _stopGate = new();
    private int _exitCode;
    private int _quitRequested;
    private Task _stopped = Task.CompletedTask;

    /// <param name="deviceUniqueIdentifier">Stable for one device across runs, distinct between devices.</param>
    public ApplicationServices(string deviceUniqueIdentifier, string? version = null, Func<bool>? networkReachable = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceUniqueIdentifier);
        DeviceUniqueIdentifier = deviceUniqueIdentifier;
        Version = version ?? VersionOf(Assembly.GetEntryAssembly() ?? typeof(ApplicationServices).Assembly);
        NetworkReachable = networkReachable ?? (() => true);
    }

    public string DeviceUniqueIdentifier { get; }

    public string Version { get; }

    public Func<bool> NetworkReachable { get; set; }

    public bool IsNetworkReachable => NetworkReachable();

    public bool QuitRequested => Volatile.Read(ref _quitRequested) != 0;

    public int ExitCode => Volatile.Read(ref _exitCode);

    /// <summary>Asks the host to end after this frame; quit hooks run before the process exits.</summary>
    public void Quit(int exitCode)
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) == 0)
        {
            Volatile.Write(ref _exitCode, exitCode);
        }
    }

    /// <summary>Completes when all the work handed to <see cref="StopAfterQuit"/> has ended.</summary>
    public Task Stopped
    {
        get
        {
            lock (_stopGate)
            {
                return _stopped;
            }
        }
    }

    /// <summary>
    /// Hands over work that ends the run without holding the main thread (a broker stopping): each piece starts once
    /// the pieces handed over before it have ended, so they stop in the order the quit hooks ran. The host awaits
    /// <see cref="Stopped"/> after its last frame. A piece reports its own failures.
    /// </summary>
    public void StopAfterQuit(Func<Task> stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        lock (_stopGate)
        {
            _stopped = StopAfterAsync(_stopped, stop);
        }
    }

    /// <summary>The informational version of an assembly, without the source-revision suffix.</summary>
    public static string VersionOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "0.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }

    private static async Task StopAfterAsync(Task earlier, Func<Task> stop)
    {
        await earlier.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await stop().ConfigureAwait(false);
    }
}
