using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// Puts the frame thread to sleep until its next frame. On Linux it calls the C library's nanosleep: measured on an idle
/// headless headset it costs less CPU per wake-up than the runtime's own sleep and keeps the part of the
/// time below a millisecond, so the thread wakes once a frame, on time.
/// </summary>
internal static partial class FrameSleep
{
    private const int Interrupted = 4;

    public static void For(TimeSpan time)
    {
        if (time <= TimeSpan.Zero)
        {
            return;
        }

        if (!OperatingSystem.IsLinux())
        {
#pragma warning disable RS0030 // By design: the frame thread has nothing to do until the next frame is due.
            Thread.Sleep(time);
#pragma warning restore RS0030
            return;
        }

        var ticks = time.Ticks;
        var request = new TimeSpec { Seconds = (nint)(ticks / TimeSpan.TicksPerSecond), Nanoseconds = (nint)(ticks % TimeSpan.TicksPerSecond * 100) };

        // A signal ends the sleep early; the rest of it is slept then.
        while (NanoSleep(request, out var remaining) != 0 && Marshal.GetLastPInvokeError() == Interrupted)
        {
            request = remaining;
        }
    }

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(in TimeSpec request, out TimeSpec remaining);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }
}
