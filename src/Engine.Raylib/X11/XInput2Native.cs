using System.Runtime.InteropServices;

namespace Engine.Raylib.X11;

/// <summary>
/// The X input extension's raw button events: unlike core button presses, which only one client may
/// select on a window, any number of clients may ask for them on the root window, and each press
/// reaches every one of them however soon it is released.
/// </summary>
internal static unsafe partial class XInput2Native
{
    public const string Library = "libXi.so.6";

    /// <summary>Raw events are delivered during other clients' grabs from this version on.</summary>
    public const int WantedMajor = 2;
    public const int WantedMinor = 2;

    public const int Success = 0;

    /// <summary>The core event type that carries every extension's generic events.</summary>
    public const int GenericEvent = 35;

    public const int XI_RawButtonPress = 15;

    /// <summary>
    /// The virtual pointers only: a physical device's event arrives once from it and once more from the
    /// virtual pointer it drives, so asking for every device would count each press twice.
    /// </summary>
    public const int XIAllMasterDevices = 1;

    public const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The head every generic event shares; <see cref="Data"/> is filled by XGetEventData.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The leading fields of a raw event, up to the button; the valuators that follow are not read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>Xlib's event union: 24 C longs, whatever the event.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    public struct XEvent
    {
        public XGenericEventCookie Cookie;
    }

    [LibraryImport(Library)]
    public static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(Library)]
    public static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int maskCount);

    [LibraryImport(X11Native.Library)]
    public static partial int XQueryExtension(IntPtr display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport(X11Native.Library)]
    public static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11Native.Library)]
    public static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
}
