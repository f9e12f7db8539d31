using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// The first user clip distance of OpenGL, which raylib does not expose: on only while a program that writes
/// gl_ClipDistance[0] draws, as a program that leaves it unwritten would be clipped by whatever it holds.
/// </summary>
internal static partial class GlClipDistance
{
    private const string GlLibrary = "libGL.so.1";
    private const uint ClipDistance0 = 0x3000;

    public static void Enable() => glEnable(ClipDistance0);

    public static void Disable() => glDisable(ClipDistance0);

    [LibraryImport(GlLibrary)]
    private static partial void glEnable(uint capability);

    [LibraryImport(GlLibrary)]
    private static partial void glDisable(uint capability);
}
