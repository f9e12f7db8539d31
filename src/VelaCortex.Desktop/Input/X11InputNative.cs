using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Input;

/// <summary>The parts of libX11 and libXi (the X Input extension 2) that <see cref="QuickClicks"/> calls.</summary>
internal static unsafe partial class X11InputNative
{
    public const string X11Library = "libX11.so.6";
    public const string XiLibrary = "libXi.so.6";

    /// <summary>The X event type of extension events that carry their data in a cookie.</summary>
    public const int GenericEvent = 35;

    /// <summary>XI_RawButtonPress: a button went down on any device, sent to every client that asks, whichever window has it.</summary>
    public const int RawButtonPress = 15;

    /// <summary>XIAllDevices.</summary>
    public const int AllDevices = 0;

    /// <summary>Offsets in the 64-bit XGenericEventCookie: extension, evtype, data; and of detail (the button) in XIRawEvent.</summary>
    public const int CookieExtension = 32;
    public const int CookieEventType = 36;
    public const int CookieData = 48;
    public const int RawEventDetail = 56;

    /// <summary>An XEvent is a union of 24 longs.</summary>
    public const int EventSize = 24 * sizeof(long);

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11Library)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11Library)]
    public static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11Library)]
    public static partial int XPending(IntPtr display);

    [LibraryImport(X11Library)]
    public static partial int XNextEvent(IntPtr display, byte* @event);

    [LibraryImport(X11Library)]
    public static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport(X11Library)]
    public static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport(X11Library)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(XiLibrary)]
    public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(XiLibrary)]
    public static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
