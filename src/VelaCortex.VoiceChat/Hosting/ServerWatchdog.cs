using System.Diagnostics;
using System.Globalization;

namespace VelaCortex.VoiceChat.Hosting;

/// <summary>
/// Ends the voice server when its headset is gone, however the headset ends (a SIGKILL included): a small shell waits
/// for the end of its input, a pipe whose other end only the headset holds, which the kernel closes when the headset
/// dies; it then stops the server, if that process is still this server's, and deletes the server's folder. The parent
/// death signal would not do: Linux sends it when the forking thread ends (a pool thread may end at any time), and it
/// is cleared when murmurd drops from root to its own user. Disposed while the headset runs, the watchdog ends
/// without touching the server.
/// </summary>
internal sealed class ServerWatchdog : IDisposable
{
    // $1 the server's process id, $2 its ini file (which its command line names), $3 its folder. The shell lets go of the
    // headset's output at once: a reader of that output (a pipe, a test) would otherwise wait for the shell's end too.
    private const string Script = """
        exec >/dev/null 2>&1
        cat >/dev/null
        if tr '\0' '\n' </proc/"$1"/cmdline 2>/dev/null | grep -qxF -- "$2"; then
            kill -TERM "$1"
            while [ -d /proc/"$1" ]; do sleep 0.1; done
        fi
        rm -rf -- "$3"
        """;

    private readonly Process _shell;

    private ServerWatchdog(Process shell) => _shell = shell;

    /// <summary>Watches the server <paramref name="serverId"/> started with <paramref name="iniPath"/> in <paramref name="folder"/>.</summary>
    /// <exception cref="IOException">The shell would not start.</exception>
    public static ServerWatchdog Start(int serverId, string iniPath, string folder)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, UseShellExecute = false };
        foreach (var argument in (string[])["-c", Script, "velacortex-voice-watchdog", serverId.ToString(CultureInfo.InvariantCulture), iniPath, folder])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            return new ServerWatchdog(Process.Start(start) ?? throw new IOException("the voice server's watchdog did not start"));
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            throw new IOException("the voice server's watchdog did not start: " + error.Message, error);
        }
    }

    /// <summary>The shell's process id, for tests.</summary>
    public int ProcessId => _shell.Id;

    /// <summary>
    /// Ends the watchdog first (before its input closes, so it never acts), then lets its pipe go, which ends its
    /// <c>cat</c>. Only the shell is killed: killing a process tree stops each process before it kills it, and a shell
    /// caught between the two stays stopped, holding its pipes.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _shell.Kill();
            _shell.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _shell.Dispose();
    }
}
