using System.Diagnostics;
using System.Globalization;
using VelaCortex.VoiceChat.Hosting;

namespace VelaCortex.Desktop.Tests.VoiceChat;

/// <summary>A headset killed with SIGKILL takes its voice server (and the server's folder of secrets) with it.</summary>
[Trait("Category", "Integration")]
public sealed class KilledHeadsetTests
{
    [SkippableFact]
    public async Task The_voice_server_of_a_headset_killed_hard_ends_and_its_folder_is_deleted()
    {
        Skip.If(MurmurServer.FindProgram() is null, "needs mumble-server (murmurd)");
        Skip.IfNot(OperatingSystem.IsLinux(), "reads /proc");
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);
        await using var teacher = HeadsetProcess.Start(["--headless", "--Broker:Port=" + port, "--seconds", "120", "--device-id", "killed-teacher"]);
        await Eventually.WithinSecondsAsync(() => teacher.Said("on every room's /holoIP"), 30, "the headset announces its voice server");
        var server = ChildNamed(teacher.Id, "murmurd") ?? throw new InvalidOperationException("no murmurd under the headset: " + teacher.Output);
        using var murmurd = Process.GetProcessById(server);
        var folder = Path.GetDirectoryName(ServerIni(server))!;
        try
        {
            await teacher.KillHardAsync();

            await Eventually.WithinSecondsAsync(() => murmurd.HasExited, 10, "the murmurd of the killed headset ends");
            await Eventually.WithinSecondsAsync(() => !Directory.Exists(folder), 10, "the server's folder is deleted");
        }
        finally
        {
            if (!murmurd.HasExited)
            {
                murmurd.Kill();
            }
        }
    }

    /// <summary>The first child of <paramref name="parent"/> running <paramref name="name"/>, from /proc.</summary>
    private static int? ChildNamed(int parent, string name)
    {
        foreach (var directory in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(directory), CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            try
            {
                // "pid (comm) state ppid ...": the name may hold spaces, so read after its closing parenthesis.
                var stat = File.ReadAllText(Path.Combine(directory, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var comm = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                if (comm == name && int.Parse(fields[1], CultureInfo.InvariantCulture) == parent)
                {
                    return pid;
                }
            }
            catch (IOException)
            {
                // Gone while looked at.
            }
        }

        return null;
    }

    private static string ServerIni(int pid) =>
        File.ReadAllText($"/proc/{pid}/cmdline").Split('\0').First(argument => argument.EndsWith("murmurd.ini", StringComparison.Ordinal));
}
