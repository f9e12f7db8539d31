using System.Diagnostics;
using System.Globalization;
using VelaCortex.Engine;

namespace VelaCortex.VoiceChat.Hosting;

/// <summary>
/// Voice servers left running by a headset that did not quit (killed, crashed): murmurd outlives its parent. Before a
/// server starts, every server folder whose owner process is gone has its murmurd ended and the folder deleted; a server
/// whose owner still runs is never touched.
/// </summary>
internal static class OrphanedServers
{
    public const string FolderPrefix = "velacortex-voice-";
    public const string OwnerFile = "owner.pid";
    public const string ServerFile = "server.pid";

    public static void Reap(EngineLog log)
    {
        // Owners are looked up in /proc.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                if (ReadPid(Path.Combine(folder, OwnerFile)) is not { } owner || IsRunning(owner))
                {
                    continue;
                }

                if (ReadPid(Path.Combine(folder, ServerFile)) is { } server && IsMurmurdOf(server, folder))
                {
                    using var process = Process.GetProcessById(server);
                    process.Kill();
                    process.WaitForExit(TimeSpan.FromSeconds(3));
                }

                Directory.Delete(folder, recursive: true);
                log.Info($"Voice chat: ended the voice server a headset that is gone left behind in {folder}.");
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                // Another user's folder, or one going away as we look: not ours to clear.
            }
        }
    }

    private static int? ReadPid(string path) =>
        File.Exists(path) && int.TryParse(File.ReadAllText(path), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;

    private static bool IsRunning(int pid) => Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));

    /// <summary>Whether <paramref name="pid"/> is still the murmurd of <paramref name="folder"/>, not a process that took its number since.</summary>
    private static bool IsMurmurdOf(int pid, string folder)
    {
        var commandLine = "/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/cmdline";
        return File.Exists(commandLine) && File.ReadAllText(commandLine).Contains(Path.Combine(folder, "murmurd.ini"), StringComparison.Ordinal);
    }
}
