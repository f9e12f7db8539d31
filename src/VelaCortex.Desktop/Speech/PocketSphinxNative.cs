using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Speech;

/// <summary>The parts of Debian's libpocketsphinx (and its libsphinxbase) that the recognizer calls.</summary>
internal static unsafe partial class PocketSphinxNative
{
    public const string PocketSphinxLibrary = "libpocketsphinx.so.3";
    public const string SphinxBaseLibrary = "libsphinxbase.so.3";

    /// <summary>Whether the library can be loaded on this machine.</summary>
    public static bool IsInstalled()
    {
        if (!NativeLibrary.TryLoad(PocketSphinxLibrary, out var handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }

    [LibraryImport(PocketSphinxLibrary)]
    public static partial IntPtr ps_args();

    /// <summary>The log's FILE* (null: logging is off). The log is one for the whole process, not one per decoder.</summary>
    [LibraryImport(SphinxBaseLibrary)]
    public static partial IntPtr err_get_logfp();

    /// <summary>A null stream turns the process-wide log off; it is never closed by the library.</summary>
    [LibraryImport(SphinxBaseLibrary)]
    public static partial void err_set_logfp(IntPtr stream);

    [LibraryImport(SphinxBaseLibrary, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr cmd_ln_parse_r(IntPtr inoutCmdln, IntPtr defn, int argc, string[] argv, int strict);

    [LibraryImport(SphinxBaseLibrary)]
    public static partial int cmd_ln_free_r(IntPtr cmdln);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial IntPtr ps_init(IntPtr config);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial int ps_free(IntPtr ps);

    /// <summary>Starts a new stream: the front end forgets the noise level it learned from earlier audio.</summary>
    [LibraryImport(PocketSphinxLibrary)]
    public static partial int ps_start_stream(IntPtr ps);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial int ps_start_utt(IntPtr ps);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial int ps_process_raw(IntPtr ps, short* data, nuint samples, int noSearch, int fullUtterance);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial int ps_end_utt(IntPtr ps);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial IntPtr ps_get_hyp(IntPtr ps, out int bestScore);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial byte ps_get_in_speech(IntPtr ps);

    [LibraryImport(PocketSphinxLibrary)]
    public static partial int ps_get_n_frames(IntPtr ps);

}
