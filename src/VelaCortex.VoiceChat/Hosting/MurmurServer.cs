using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.VoiceChat.Hosting;

/// <summary>
/// Debian's voice server (murmurd) as a child process of this headset: an ini file, a database, a certificate of its own
/// and a SuperUser password made at first start, all in a folder of their own that is deleted when the server is disposed.
/// The password is handed to murmurd on its standard input (never on a command line or in a log) and kept in a file only
/// this process's user reads. A watchdog ends the server should this process die without disposing it.
/// </summary>
public sealed class MurmurServer : IAsyncDisposable
{
    public const string NotInstalledLine = "voice chat off: mumble-server is not installed";

    /// <summary>Requests a user may send the server at once: enough for a hundred rooms' channels, or a class of ninety muted.</summary>
    public const int MessageBurst = 250;

    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);
    private static readonly string[] ProgramFolders = ["/usr/sbin", "/usr/bin", "/usr/local/sbin", "/usr/local/bin"];

    private readonly string _program;
    private readonly string _folder;
    private readonly string _iniPath;
    private readonly EngineLog _log;
    private Process? _process;
    private ServerWatchdog? _watchdog;

    private MurmurServer(string program, string folder, string host, int port, string fingerprint, string superUserPassword, EngineLog log)
    {
        _program = program;
        _folder = folder;
        _iniPath = Path.Combine(folder, "murmurd.ini");
        Host = host;
        Port = port;
        CertificateSha256 = fingerprint;
        SuperUserPassword = superUserPassword;
        _log = log;
    }

    public string Host { get; }

    public int Port { get; }

    public string CertificateSha256 { get; }

    /// <summary>What "/holoIP" carries for this server: its address and its certificate's fingerprint.</summary>
    public VoiceServerAddress Address => new(Host, Port, CertificateSha256);

    internal string SuperUserPassword { get; }

    /// <summary>The server's folder, for tests.</summary>
    internal string Folder => _folder;

    /// <summary>The running murmurd's process id; null while stopped.</summary>
    internal int? ProcessId => _process?.Id;

    /// <summary>The path of murmurd, or null where mumble-server is not installed.</summary>
    public static string? FindProgram()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator).Concat(ProgramFolders))
        {
            var candidate = Path.Combine(folder, "murmurd");
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// A port for the server next to <paramref name="besidePort"/> on <paramref name="host"/>: the first after it that is
    /// free for both TCP and UDP (the server takes both).
    /// </summary>
    public static int FreePortBeside(string host, int besidePort)
    {
        var address = IPAddress.TryParse(host, out var parsed) ? parsed : IPAddress.Loopback;
        for (var port = besidePort + 1; port < Math.Min(besidePort + 200, 65536); port++)
        {
            if (IsFree(address, port))
            {
                return port;
            }
        }

        throw new IOException($"no free port for the voice server after {besidePort} on {host}");
    }

    /// <summary>
    /// Starts murmurd on <paramref name="host"/>:<paramref name="port"/> and waits until it listens; null (after the one
    /// log line) where mumble-server is not installed.
    /// </summary>
    /// <exception cref="IOException">The server would not start; the message says why.</exception>
    public static async Task<MurmurServer?> StartAsync(string host, int port, string? serverPassword, EngineLog log, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(log);
        var program = FindProgram();
        if (program is null)
        {
            log.Warning(NotInstalledLine);
            return null;
        }

        OrphanedServers.Reap(log);
        var folder = Directory.CreateTempSubdirectory(OrphanedServers.FolderPrefix).FullName;
        var server = Prepare(program, folder, host, port, serverPassword, log);
        try
        {
            await server.SetSuperUserPasswordAsync(cancellation).ConfigureAwait(false);
            await server.LaunchAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return server;
    }

    /// <summary>Ends the server's process, as a crash would; its folder stays for <see cref="RestartAsync"/>.</summary>
    public void Kill()
    {
        Interlocked.Exchange(ref _watchdog, null)?.Dispose();
        var process = Interlocked.Exchange(ref _process, null);
        if (process is null)
        {
            return;
        }

        process.Kill();
        process.WaitForExit(StopWait);
        process.Dispose();
    }

    /// <summary>Starts the server again on the same database, certificate and port.</summary>
    public Task RestartAsync(CancellationToken cancellation = default)
    {
        Kill();
        return LaunchAsync(cancellation);
    }

    public async ValueTask DisposeAsync()
    {
        Interlocked.Exchange(ref _watchdog, null)?.Dispose();
        var process = Interlocked.Exchange(ref _process, null);
        if (process is not null)
        {
            try
            {
                // murmurd stops cleanly on SIGTERM; Kill sends SIGKILL, so ask first.
                using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
                {
                    await term.WaitForExitAsync().ConfigureAwait(false);
                }

                using var wait = new CancellationTokenSource(StopWait);
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is OperationCanceledException or System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                process.Kill();
            }

            process.Dispose();
            _log.Info("Voice chat: the voice server stopped.");
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException error)
        {
            _log.Warning($"Voice chat: could not delete the voice server's folder {_folder}: {error.Message}");
        }
    }

    private static MurmurServer Prepare(string program, string folder, string host, int port, string? serverPassword, EngineLog log)
    {
        // The outer folder is this process's: the SuperUser password lies there. The server's files lie in an inner
        // folder that the server's own user may write, when murmurd drops to it.
        OwnerOnlyFile.Folder(folder, othersMayPass: true);
        var data = Directory.CreateDirectory(Path.Combine(folder, "server")).FullName;
        OwnerOnlyFile.Folder(data, othersMayPass: false);
        var certificate = Path.Combine(data, "certificate.pem");
        var key = Path.Combine(data, "key.pem");
        var fingerprint = ServerCertificate.Create(certificate, key, host);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        OwnerOnlyFile.Write(Path.Combine(folder, "superuser-password"), password);
        var ini = string.Join('\n',
            "database=" + Path.Combine(data, "murmurd.sqlite"),
            "logfile=",
            "pidfile=",
            "host=" + host,
            "port=" + port.ToString(CultureInfo.InvariantCulture),
            "serverpassword=" + (serverPassword ?? ""),
            "welcometext=",
            "registerName=",
            "bonjour=false",
            "allowping=false",
            "users=1000",
            "usersperchannel=0",
            "bandwidth=72000",
            "opusthreshold=0",
            // A classroom's headsets may all come from one address (one machine, a NAT): no bans for many logins.
            "autobanAttempts=0",
            // murmurd ignores a user's requests for a while once they come faster than this: the host makes two per room
            // (the channel, its rights) and a teacher muting the class one per student, all at once.
            "messageburst=" + MessageBurst.ToString(CultureInfo.InvariantCulture),
            "messagelimit=50",
            "sslCert=" + certificate,
            "sslKey=" + key,
            "");
        OwnerOnlyFile.Write(Path.Combine(folder, "murmurd.ini"), ini);
        OwnerOnlyFile.Write(Path.Combine(folder, OrphanedServers.OwnerFile), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (ServerFolderOwner.RunsAsRoot && ServerFolderOwner.GiveToServer(data))
        {
            ServerFolderOwner.GiveToServer(certificate);
            ServerFolderOwner.GiveToServer(key);
        }

        return new MurmurServer(program, folder, host, port, fingerprint, password, log);
    }

    private async Task SetSuperUserPasswordAsync(CancellationToken cancellation)
    {
        using var process = Process.Start(StartInfo(["-ini", _iniPath, "-readsupw"], readInput: true))
            ?? throw new IOException("murmurd did not start");
        var errors = process.StandardError.ReadToEndAsync(cancellation);
        await process.StandardInput.WriteAsync(SuperUserPassword).ConfigureAwait(false);
        process.StandardInput.Close();
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        wait.CancelAfter(StartWait);
        await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
        var output = await errors.ConfigureAwait(false);
        if (process.ExitCode != 0 || !output.Contains("Superuser password set", StringComparison.Ordinal))
        {
            throw new IOException($"murmurd could not set up its database (exit {process.ExitCode}): {LastLines(output)}");
        }
    }

    private async Task LaunchAsync(CancellationToken cancellation)
    {
        var process = Process.Start(StartInfo(["-fg", "-ini", _iniPath], readInput: false))
            ?? throw new IOException("murmurd did not start");
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        void Line(object? sender, DataReceivedEventArgs line)
        {
            if (line.Data is not { } text)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(text);
            }

            if (text.Contains("Server listening on", StringComparison.Ordinal))
            {
                listening.TrySetResult();
            }
        }

        process.ErrorDataReceived += Line;
        process.OutputDataReceived += Line;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        wait.CancelAfter(StartWait);
        var exited = process.WaitForExitAsync(wait.Token);
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(Timeout.Infinite, wait.Token)).ConfigureAwait(false);
        if (first != listening.Task)
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
            string text;
            lock (output)
            {
                text = output.ToString();
            }

            throw new IOException($"murmurd did not start listening on {Host}:{Port}: {LastLines(text)}");
        }

        _process = process;
        try
        {
            _watchdog = ServerWatchdog.Start(process.Id, _iniPath, _folder);
        }
        catch (IOException)
        {
            Kill();
            throw;
        }

        File.WriteAllText(Path.Combine(_folder, OrphanedServers.ServerFile), process.Id.ToString(CultureInfo.InvariantCulture));
        _log.Info($"Voice chat: the voice server listens on {Host}:{Port}.");
    }

    private ProcessStartInfo StartInfo(string[] arguments, bool readInput)
    {
        var start = new ProcessStartInfo(_program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = readInput,
            UseShellExecute = false,
            WorkingDirectory = _folder,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    private static string LastLines(string output) =>
        string.Join(" | ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(3));

    private static bool IsFree(IPAddress address, int port)
    {
        try
        {
            using var tcp = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            tcp.Bind(new IPEndPoint(address, port));
            using var udp = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
