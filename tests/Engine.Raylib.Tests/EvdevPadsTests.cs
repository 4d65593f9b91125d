/*
 * Checks how rumble pads are picked out of a kernel device list and what the motor does when it
 * gets no pad. Find and HasBit are fed plain strings, and the motor takes its list from a
 * delegate, so the machine's own list plays no part in the results. Only the last test names a
 * device node to open.
 */
using Engine.Haptics;
using Engine.Logging;
using Engine.Raylib.Haptics;

namespace Engine.Raylib.Tests;

public sealed class EvdevPadsTests
{
    // A keyboard, a pad without force feedback, a mouse, a rumbling pad, and a wheel whose force
    // feedback is a constant force only (FF_CONSTANT), as /proc/bus/input/devices lists them.
    private const string Devices = """
        I: Bus=0011 Vendor=0001 Product=0001 Version=ab41
        N: Name="AT Translated Set 2 keyboard"
        P: Phys=isa0060/serio0/input0
        H: Handlers=sysrq kbd event2 leds
        B: EV=120013

        I: Bus=0003 Vendor=0079 Product=0006 Version=0110
        N: Name="DragonRise Inc.   Generic   USB  Joystick  "
        H: Handlers=event7 js1
        B: EV=1b

        I: Bus=0003 Vendor=046d Product=c52b Version=0111
        N: Name="Logitech USB Receiver Mouse"
        H: Handlers=mouse0 event4
        B: EV=17

        I: Bus=0003 Vendor=045e Product=028e Version=0114
        N: Name="Microsoft X-Box 360 pad"
        H: Handlers=event21 js0
        B: EV=20000b
        B: FF=107030000 0

        I: Bus=0003 Vendor=046d Product=c294 Version=0100
        N: Name="Wheel"
        H: Handlers=event9 js2
        B: EV=20000b
        B: FF=40000 0
        """;

    [Fact]
    public void Only_devices_with_the_rumble_bit_are_found_with_their_event_nodes()
    {
        // The wheel has an FF line too, but 40000 sets bit 18 of the upper word, which is bit 82
        // and not the rumble bit 80.
        Assert.Equal([new EvdevPad("Microsoft X-Box 360 pad", "event21")], EvdevPads.Find(Devices));
        Assert.Empty(EvdevPads.Find(""));
        // The bitmap here has the rumble bit; the entry is dropped because "eventx" carries no
        // event number.
        Assert.Empty(EvdevPads.Find("N: Name=\"x\"\nH: Handlers=eventx js0\nB: FF=107030000 0\n"));
    }

    /// <summary>
    /// Words are hexadecimal, 64 bits each. In 107030000 the digit 3 sets bits 16 and 17, so 0x50
    /// and 0x51 are found while 0x52, bit 18, is clear. A word that does not parse counts as having
    /// no bits set.
    /// </summary>
    [Theory]
    [InlineData("107030000 0", 0x50, true)] // bit 80: word 1, bit 16
    [InlineData("107030000 0", 0x51, true)]
    [InlineData("107030000 0", 0x52, false)]
    [InlineData("10000 0", 0x50, true)]
    [InlineData("10000", 0x50, false)] // one word only: bits 0 to 63
    [InlineData("1", 0, true)]
    [InlineData("0 1", 64, false)]
    [InlineData("1 0", 64, true)]
    [InlineData("zz 0", 64, false)]
    public void The_kernel_bitmap_is_read_lowest_word_last(string bitmap, int bit, bool set) =>
        Assert.Equal(set, EvdevPads.HasBit(bitmap, bit));

    [Fact]
    public void Without_a_readable_device_list_or_a_node_to_open_the_motor_finds_no_pad()
    {
        using var unreadable = new EvdevRumbleMotor(new Logger(), () => null);
        // A null list makes Connect return false, and Set after it does the same without throwing.
        Assert.False(unreadable.Connect());
        Assert.False(unreadable.Set(new RumbleLevel(1, 1)));

        // The node named in the list does not exist here: one debug line, no pad, no throw.
        var log = new MemorySink();
        var logger = new Logger();
        logger.AddSink(log);
        using var missing = new EvdevRumbleMotor(logger, () => "N: Name=\"Pad\"\nH: Handlers=event999 js0\nB: FF=107030000 0\n");
        Assert.False(missing.Connect());
        Assert.False(missing.IsConnected);
        if (OperatingSystem.IsLinux())
            Assert.Contains(log.Messages(LogLevel.Debug), m => m.Contains("/dev/input/event999", StringComparison.Ordinal));
    }
}
