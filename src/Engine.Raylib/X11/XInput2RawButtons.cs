using static Engine.Raylib.X11.X11Native;
using static Engine.Raylib.X11.XInput2Native;

namespace Engine.Raylib.X11;

/// <summary>
/// Left-button presses as raw events on one X connection: every press of the virtual pointer is
/// delivered, even one whose release follows a microsecond later.
/// </summary>
internal sealed unsafe class XInput2RawButtons
{
    private readonly IntPtr display;
    private readonly int extensionOpcode;
    private readonly byte[] buttonMap;

    private XInput2RawButtons(IntPtr display, int extensionOpcode, byte[] buttonMap)
    {
        this.display = display;
        this.extensionOpcode = extensionOpcode;
        this.buttonMap = buttonMap;
    }

    /// <summary>Asks for the raw presses on the root window, or says why they cannot be had (and returns null).</summary>
    public static XInput2RawButtons? TrySelect(IntPtr display, nuint root, out string? whyNot)
    {
        int opcode, firstEvent, firstError;
        bool present;
        fixed (byte* name = "XInputExtension\0"u8)
            present = XQueryExtension(display, name, &opcode, &firstEvent, &firstError) != 0;
        if (!present)
        {
            whyNot = "the X server has no input extension";
            return null;
        }
        try
        {
            int major = WantedMajor, minor = WantedMinor;
            if (XIQueryVersion(display, &major, &minor) != Success || major < 2)
            {
                whyNot = $"the X server's input extension is version {major}.{minor}, without raw events";
                return null;
            }
            // One bit per event type, as many bytes as the highest type needs.
            byte* mask = stackalloc byte[XI_RawButtonPress / 8 + 1];
            new Span<byte>(mask, XI_RawButtonPress / 8 + 1).Clear();
            mask[XI_RawButtonPress / 8] |= 1 << (XI_RawButtonPress % 8);
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = XI_RawButtonPress / 8 + 1, Mask = mask };
            if (XISelectEvents(display, root, &select, 1) != Success)
            {
                whyNot = "the X server refused raw button events";
                return null;
            }
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = $"the X input library ({XInput2Native.Library}) could not be loaded";
            return null;
        }
        whyNot = null;
        return new XInput2RawButtons(display, opcode, PointerButtonMap(display));
    }

    /// <summary>Whether the event (just read by XNextEvent) is a press that the window will see as its left button.</summary>
    public bool IsLeftPress(XEvent* xevent)
    {
        var cookie = &xevent->Cookie;
        if (cookie->Type != GenericEvent || cookie->Extension != extensionOpcode)
            return false;
        if (XGetEventData(display, cookie) == 0)
            return false;
        try
        {
            if (cookie->EventType != XI_RawButtonPress)
                return false;
            // Raw events carry the device's own button number; windows see it after the user's mapping
            // (a left-handed mouse swaps 1 and 3).
            int physical = ((XIRawEventHead*)cookie->Data)->Detail;
            return physical >= 1 && physical <= buttonMap.Length && buttonMap[physical - 1] == LeftButton;
        }
        finally
        {
            XFreeEventData(display, cookie);
        }
    }

    private static byte[] PointerButtonMap(IntPtr display)
    {
        const int MaxButtons = 256;
        byte* map = stackalloc byte[MaxButtons];
        int count = XGetPointerMapping(display, map, MaxButtons);
        return new ReadOnlySpan<byte>(map, Math.Clamp(count, 0, MaxButtons)).ToArray();
    }
}
