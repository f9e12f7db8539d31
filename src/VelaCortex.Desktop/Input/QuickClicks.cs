using System.Runtime.InteropServices;
using Raylib_cs;
using static VelaCortex.Desktop.Input.X11InputNative;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// Presses of the mouse's left button since the last frame, from the X server's raw input on a connection of our own.
/// The window learns only whether a button is down when a frame begins, so a press and its release within one frame (a
/// touch screen's tap, xdotool's click) would never be seen as down. Without X (or its input extension) nothing is heard
/// and the held button alone pokes.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;

    private QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Listens to the display the window is on; null where there is no X input to listen to.</summary>
    public static QuickClicks? Listen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !NativeLibrary.TryLoad(XiLibrary, out _))
        {
            return null;
        }

        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        var (major, minor) = (2, 0);
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }

        var bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] = (byte)(1 << (RawButtonPress & 7));
        var mask = new XIEventMask { DeviceId = AllDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }

        _ = XFlush(display);
        return new QuickClicks(display, opcode);
    }

    /// <summary>Whether the left button went down since the last call while the cursor was over the focused window.</summary>
    public bool LeftPressedSinceLastFrame()
    {
        var pressed = false;
        var @event = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, @event);
            if (*(int*)@event != GenericEvent || *(int*)(@event + CookieExtension) != _opcode || *(int*)(@event + CookieEventType) != RawButtonPress)
            {
                continue;
            }

            if (XGetEventData(_display, @event) != 0)
            {
                var data = *(byte**)(@event + CookieData);
                pressed |= *(int*)(data + RawEventDetail) == LeftButton;
                XFreeEventData(_display, @event);
            }
        }

        // Raw input is the whole screen's: only a press over this window, while it has the focus, is ours.
        var cursor = Raylib.GetMousePosition();
        return pressed && Raylib.IsWindowFocused() && cursor.X >= 0 && cursor.Y >= 0 && cursor.X < Raylib.GetScreenWidth() && cursor.Y < Raylib.GetScreenHeight();
    }

    public void Dispose() => _ = XCloseDisplay(_display);
}
