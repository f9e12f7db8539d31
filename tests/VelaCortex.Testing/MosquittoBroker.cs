using System.Diagnostics;
using System.Net.Sockets;
using Xunit.Sdk;

namespace VelaCortex.Testing;

/// <summary>
/// Debian's mosquitto on a free loopback port with its own config file; optionally with a password file or a TLS listener.
/// Skips the test where mosquitto is missing, except under CI=true, where that is a failure.
/// </summary>
public sealed class MosquittoBroker : IDisposable
{
    public const string Executable = "/usr/sbin/mosquitto";
    private const string PasswordTool = "/usr/bin/mosquitto_passwd";

    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-mosquitto-").FullName;
    private Process? _process;

    private MosquittoBroker(bool withPasswordFile, string listenerOptions = "")
    {
        Port = FreePort.Next();
        // set_tcp_nodelay as the README has a school run it.
        var config = $"listener {Port} 127.0.0.1\n{listenerOptions}persistence false\nlog_dest stderr\nuser {Environment.UserName}\nset_tcp_nodelay true\n";
        config += withPasswordFile ? $"allow_anonymous false\npassword_file {PasswordFile}\n" : "allow_anonymous true\n";
        File.WriteAllText(ConfigFile, config);
    }

    public int Port { get; }

    /// <summary>The running broker's process id, for its CPU in a measurement.</summary>
    public int? ProcessId => _process?.Id;

    private string ConfigFile => Path.Combine(_directory, "mosquitto.conf");

    private string PasswordFile => Path.Combine(_directory, "passwords");

    private string AclFile => Path.Combine(_directory, "acl");

    public static void SkipUnlessInstalled()
    {
        var installed = File.Exists(Executable) && File.Exists(PasswordTool);
        if (!installed && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"{Executable} is required under CI=true (apt-get install mosquitto).");
        }

        Skip.IfNot(installed, $"{Executable} is not installed; the mosquitto tests need Debian's mosquitto package.");
    }

    public static MosquittoBroker Start(string? user = null, string? password = null)
    {
        SkipUnlessInstalled();
        var broker = new MosquittoBroker(user is not null);
        if (user is not null)
        {
            broker.SetPassword(user, password!);
        }

        broker.Start();
        return broker;
    }

    /// <summary>
    /// Only the given users may connect, and each may read and write what the ACL file's text (mosquitto's
    /// <c>acl_file</c> format) grants it.
    /// </summary>
    public static MosquittoBroker StartWithAcl(IReadOnlyList<(string User, string Password)> users, string acl)
    {
        SkipUnlessInstalled();
        var broker = new MosquittoBroker(withPasswordFile: true);
        File.AppendAllText(broker.ConfigFile, "acl_file " + broker.AclFile + "\n");
        File.WriteAllText(broker.AclFile, acl);
        for (var i = 0; i < users.Count; i++)
        {
            string[] arguments = i == 0 ? ["-b", "-c", broker.PasswordFile, users[i].User, users[i].Password] : ["-b", broker.PasswordFile, users[i].User, users[i].Password];
            using var tool = Process.Start(new ProcessStartInfo(PasswordTool, arguments) { UseShellExecute = false })!;
            tool.WaitForExit(10_000);
            Assert.Equal(0, tool.ExitCode);
        }

        broker.Start();
        return broker;
    }

    /// <summary>
    /// A TLS listener with the broker's certificate and key; with a CA file it asks clients for a certificate from it.
    /// With <paramref name="plainPort"/> also a plain listener there, for the test's own watching client.
    /// </summary>
    public static MosquittoBroker StartTls(string certificateFile, string keyFile, string? clientCaFile = null, int? plainPort = null)
    {
        SkipUnlessInstalled();
        var options = $"certfile {certificateFile}\nkeyfile {keyFile}\n";
        if (clientCaFile is not null)
        {
            options += $"cafile {clientCaFile}\nrequire_certificate true\n";
        }

        if (plainPort is { } plain)
        {
            options += $"listener {plain} 127.0.0.1\n";
        }

        var broker = new MosquittoBroker(false, options);
        broker.Start();
        return broker;
    }

    public void Start()
    {
        var info = new ProcessStartInfo(Executable, ["-c", ConfigFile])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(info)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        var started = _process;
        Eventually.WithinSeconds(() => !started.HasExited ? Accepts() : throw new XunitException("mosquitto exited at start"), 10, "mosquitto listening", pollMilliseconds: 20);
    }

    public void Stop()
    {
        if (_process is null)
        {
            return;
        }

        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
        _process = null;
    }

    /// <summary>Writes the password file anew with one user and has a running broker reload it.</summary>
    public void SetPassword(string user, string password)
    {
        File.Delete(PasswordFile);
        using (var tool = Process.Start(new ProcessStartInfo(PasswordTool, ["-b", "-c", PasswordFile, user, password]) { UseShellExecute = false })!)
        {
            tool.WaitForExit(10_000);
            Assert.Equal(0, tool.ExitCode);
        }

        if (_process is { HasExited: false })
        {
            using var hangUp = Process.Start(new ProcessStartInfo("kill", ["-HUP", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
            hangUp.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Stop();
        Directory.Delete(_directory, recursive: true);
    }

    private bool Accepts()
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
