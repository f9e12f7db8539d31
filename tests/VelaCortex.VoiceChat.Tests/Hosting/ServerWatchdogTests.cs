using System.Diagnostics;
using VelaCortex.VoiceChat.Hosting;

namespace VelaCortex.VoiceChat.Tests.Hosting;

/// <summary>The watchdog shell beside the voice server: disposed while its headset runs, it leaves nothing behind.</summary>
[Trait("Category", "Integration")]
public sealed class ServerWatchdogTests
{
    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Disposed_it_ends_for_good_leaves_the_server_alone_and_holds_none_of_the_headsets_output()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the watchdog is a Linux shell");
        var folder = Directory.CreateTempSubdirectory("watchdog-test-").FullName;
        using var server = Process.Start(new ProcessStartInfo("sleep", ["60"]) { UseShellExecute = false })!;
        try
        {
            int shell;
            using (var watchdog = ServerWatchdog.Start(server.Id, "not-the-servers-ini", folder))
            {
                shell = watchdog.ProcessId;
                var output = OutputPipesOf(Environment.ProcessId);
                Eventually.WithinSeconds(() => !OpenPipesOf(shell).Overlaps(output), 5, "the watchdog let go of the headset's output");
            }

            // A shell that was stopped rather than killed would hang on to its pipes for ever.
            Eventually.WithinSeconds(() => !Directory.Exists($"/proc/{shell}"), 5, "the watchdog's shell is gone");
            Assert.False(server.HasExited);
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            server.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static HashSet<string> OutputPipesOf(int processId)
    {
        var pipes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var output in (int[])[1, 2])
        {
            var target = new FileInfo($"/proc/{processId}/fd/{output}").LinkTarget;
            if (target is not null && target.StartsWith("pipe:", StringComparison.Ordinal))
            {
                pipes.Add(target);
            }
        }

        return pipes;
    }

    private static HashSet<string> OpenPipesOf(int processId)
    {
        var pipes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var descriptor in Directory.EnumerateFiles($"/proc/{processId}/fd"))
        {
            // Standard input is the headset's end of the watch pipe, shared on purpose.
            if (Path.GetFileName(descriptor) == "0")
            {
                continue;
            }

            var target = new FileInfo(descriptor).LinkTarget;
            if (target is not null && target.StartsWith("pipe:", StringComparison.Ordinal))
            {
                pipes.Add(target);
            }
        }

        return pipes;
    }
}
