using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace VelaCortex.Desktop.Media;

/// <summary>
/// The process's libvlc (Debian's libvlc5), loaded once: one instance with sound and one without, shared by every player.
/// The runtime package ships only the versioned library names, so the binding's "libvlc" is pointed at them.
/// </summary>
public static class VlcRuntime
{
    private static readonly Lazy<string?> LoadFailure = new(Load);
    private static readonly Lazy<LibVLC> WithSound = new(() => Create(withSound: true));
    private static readonly Lazy<LibVLC> Silent = new(() => Create(withSound: false));

    /// <summary>Why libvlc cannot be used on this machine, or null when it can.</summary>
    public static string? Unavailable => LoadFailure.Value;

    /// <summary>The shared instance; <paramref name="withSound"/> false opens no audio output at all.</summary>
    public static LibVLC Instance(bool withSound)
    {
        if (Unavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        return withSound ? WithSound.Value : Silent.Value;
    }

    private static string? Load()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            if (Resolve("libvlc", typeof(LibVLC).Assembly, null) == IntPtr.Zero)
            {
                return "libvlc is not installed (libvlc.so.5 not found); install libvlc5 and vlc-plugin-base.";
            }

            Core.Initialize();
            return null;
        }
        catch (Exception error) when (error is DllNotFoundException or VLCException or BadImageFormatException or EntryPointNotFoundException)
        {
            return $"libvlc could not be loaded ({error.Message}); install libvlc5 and vlc-plugin-base.";
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string[] candidates = name switch
        {
            "libvlc" => ["libvlc.so.5", "libvlc"],
            "libvlccore" => ["libvlccore.so.9", "libvlccore"],
            _ => [],
        };
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }

    private static LibVLC Create(bool withSound)
    {
        // No window of its own, no title overlay, no console chatter; pictures go to memory through the player's callbacks.
        // Two decoding threads are plenty for the classroom's 640x360 clips and leave the cores to the renderer.
        List<string> options = ["--quiet", "--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--no-stats", "--no-lua", "--avcodec-threads=2"];
        if (!withSound)
        {
            options.Add("--no-audio");
        }

        return new LibVLC(options.ToArray());
    }
}
