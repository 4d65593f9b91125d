/*
 * Loads an XInput library on first need, takes the first slot that answers and sends it motor
 * speeds. Connect runs Load and then scans the slots; Set works only while a slot is held. A
 * failed Set gives up the slot but keeps the library, so a later Connect only has to scan again.
 * Dispose stops the motors before it frees the library, because the function pointers lead into
 * it.
 */
using System.Runtime.InteropServices;
using Engine.Haptics;
using Engine.Logging;

namespace Engine.Raylib.Haptics;

/// <summary>
/// A Windows pad's rumble through XInput (xinput1_4.dll, or the older xinput9_1_0.dll): the first
/// connected pad's left (strong, low) and right (weak, high) motors. XInput has no effect that
/// ends by itself, so the device's explicit stop and <see cref="Dispose"/> matter here.
/// </summary>
public sealed unsafe class XInputRumbleMotor : IRumbleMotor
{
    private const uint Success = 0;
    private const int MaxPads = 4;

    private static readonly string[] Libraries = ["xinput1_4.dll", "xinput9_1_0.dll"];

    private readonly Logger log;
    private nint library;
    /// <summary>
    /// Set on the first attempt on Windows, so repeated Connect calls neither search for the
    /// libraries nor log again.
    /// </summary>
    private bool loadTried;
    private delegate* unmanaged<uint, State*, uint> getState;
    private delegate* unmanaged<uint, Vibration*, uint> setState;
    /// <summary>
    /// Slot index from 0 to 3, or -1 when none is held.
    /// </summary>
    private int pad = -1;

    public XInputRumbleMotor(Logger log) => this.log = log;

    public bool IsConnected => pad >= 0;

    public string PadName { get; private set; } = "";

    public bool Connect()
    {
        if (pad >= 0)
            return true;
        if (!Load())
            return false;
        for (uint i = 0; i < MaxPads; i++)
        {
            State state;
            if (getState(i, &state) == Success)
            {
                pad = (int)i;
                // Shown counting from one: slot 0 is "XInput pad 1".
                PadName = $"XInput pad {i + 1}";
                return true;
            }
        }
        return false;
    }

    public bool Set(RumbleLevel level)
    {
        if (pad < 0)
            return false;
        var vibration = new Vibration { LeftMotorSpeed = Speed(level.Strong), RightMotorSpeed = Speed(level.Weak) };
        if (setState((uint)pad, &vibration) == Success)
            return true;
        pad = -1;
        return false;
    }

    public void Dispose()
    {
        // Must come before the free below, since Set calls through setState.
        if (pad >= 0)
            Set(RumbleLevel.Off);
        pad = -1;
        if (library != 0)
            NativeLibrary.Free(library);
        library = 0;
    }

    private bool Load()
    {
        if (library != 0)
            return true;
        if (loadTried || !OperatingSystem.IsWindows())
            return false;
        loadTried = true;
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var handle))
                continue;
            // Both functions must come from the same library; one lacking either is released and
            // the next name tried.
            if (NativeLibrary.TryGetExport(handle, "XInputGetState", out var get) && NativeLibrary.TryGetExport(handle, "XInputSetState", out var set))
            {
                library = handle;
                getState = (delegate* unmanaged<uint, State*, uint>)get;
                setState = (delegate* unmanaged<uint, Vibration*, uint>)set;
                return true;
            }
            NativeLibrary.Free(handle);
        }
        log.Debug("Gamepad rumble: XInput is not available.");
        return false;
    }

    /// <summary>
    /// Out-of-range levels are clamped before the cast, which could not hold them: 1.2 gives 65535,
    /// -0.3 gives 0.
    /// </summary>
    private static ushort Speed(float level) => (ushort)MathF.Round(Math.Clamp(level, 0f, 1f) * ushort.MaxValue);

    // XINPUT_VIBRATION: two WORDs.
    [StructLayout(LayoutKind.Sequential)]
    private struct Vibration
    {
        public ushort LeftMotorSpeed;
        public ushort RightMotorSpeed;
    }

    // XINPUT_STATE: the packet number, then XINPUT_GAMEPAD (buttons, two triggers, four stick axes): 16 bytes.
    [StructLayout(LayoutKind.Sequential, Size = 16)]
    private struct State
    {
        public uint PacketNumber;
    }
}
