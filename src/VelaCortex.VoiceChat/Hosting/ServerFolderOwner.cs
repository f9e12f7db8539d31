using System.Runtime.InteropServices;

namespace VelaCortex.VoiceChat.Hosting;

/// <summary>
/// Started by root, Debian's murmurd drops to its own user, "mumble-server": the files it writes (its database) and reads
/// after that (its key) must then be that user's.
/// </summary>
internal static partial class ServerFolderOwner
{
    public const string ServerUser = "mumble-server";

    public static bool RunsAsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Gives <paramref name="path"/> to the server's user; false when that user does not exist.</summary>
    public static bool GiveToServer(string path)
    {
        var user = getpwnam(ServerUser);
        if (user == IntPtr.Zero)
        {
            return false;
        }

        // struct passwd: name, password, then uid and gid as 32-bit numbers.
        var uid = Marshal.ReadInt32(user, 2 * IntPtr.Size);
        var gid = Marshal.ReadInt32(user, (2 * IntPtr.Size) + 4);
        if (chown(path, uid, gid) != 0)
        {
            throw new IOException($"could not give {path} to {ServerUser}: error {Marshal.GetLastPInvokeError()}");
        }

        return true;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial uint geteuid();

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial IntPtr getpwnam(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int chown(string path, int owner, int group);
}
