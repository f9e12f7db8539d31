using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>
/// A three-node RabbitMQ cluster with the MQTT plugin on loopback ports of its own, started by tools/rabbitmq-cluster.sh
/// in a temp directory and stopped when disposed. Skips the test where RabbitMQ is missing, except under CI=true.
/// </summary>
internal sealed class RabbitCluster : IDisposable
{
    public const string Server = "/usr/lib/rabbitmq/bin/rabbitmq-server";
    public const int Nodes = 3;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-rabbitmq-").FullName;
    private readonly int _basePort = FreeBasePort();

    private RabbitCluster()
    {
    }

    /// <summary>Node i's MQTT port (from 1).</summary>
    public int MqttPort(int node) => _basePort + (3 * (node - 1));

    public static RabbitCluster Start()
    {
        var installed = File.Exists(Server);
        if (!installed && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"{Server} is required under CI=true (apt-get install rabbitmq-server).");
        }

        Skip.IfNot(installed, $"{Server} is not installed; the cluster test needs Debian's rabbitmq-server package.");
        var cluster = new RabbitCluster();
        try
        {
            cluster.Run("start", Nodes.ToString(CultureInfo.InvariantCulture));
        }
        catch
        {
            cluster.Dispose();
            throw;
        }

        return cluster;
    }

    /// <summary>Stops node <paramref name="node"/> and starts it again; its clients lose their connection meanwhile.</summary>
    public void Restart(int node) => Run("restart", node.ToString(CultureInfo.InvariantCulture));

    public void Dispose()
    {
        try
        {
            Run("stop", Nodes.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    private void Run(string command, string argument)
    {
        var start = new ProcessStartInfo("bash", [Script, command, _directory, _basePort.ToString(CultureInfo.InvariantCulture), argument])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
        }

        Assert.True(process.ExitCode == 0, $"rabbitmq-cluster.sh {command} failed:\n{output.Result}\n{error.Result}");
    }

    private static string Script
    {
        get
        {
            for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
            {
                var script = Path.Combine(directory.FullName, "tools", "rabbitmq-cluster.sh");
                if (File.Exists(script))
                {
                    return script;
                }
            }

            throw new FileNotFoundException("tools/rabbitmq-cluster.sh is not above the test's directory.");
        }
    }

    /// <summary>A port from which the nine ports of three nodes were free a moment ago.</summary>
    private static int FreeBasePort()
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var basePort = Random.Shared.Next(20000, 60000);
            if (Enumerable.Range(basePort, 3 * Nodes).All(IsFree))
            {
                return basePort;
            }
        }

        throw new InvalidOperationException("No nine free ports in a row.");
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
