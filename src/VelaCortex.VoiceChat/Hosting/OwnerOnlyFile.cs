namespace VelaCortex.VoiceChat.Hosting;

/// <summary>Files and folders of secrets (a password, a key): made readable by their owner only from the first byte on.</summary>
internal static class OwnerOnlyFile
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>A new file; an existing one is an error, so that nothing else's file is taken over.</summary>
    public static FileStream Create(string path, FileMode mode = FileMode.CreateNew)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerReadWrite;
        }

        return new FileStream(path, options);
    }

    public static void Write(string path, string text)
    {
        using var file = Create(path);
        using var writer = new StreamWriter(file);
        writer.Write(text);
    }

    /// <summary>Sets a folder's mode: the owner's alone, or, with <paramref name="othersMayPass"/>, passable by others.</summary>
    public static void Folder(string path, bool othersMayPass)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = OwnerReadWrite | UnixFileMode.UserExecute;
        File.SetUnixFileMode(path, othersMayPass ? mode | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : mode);
    }
}
