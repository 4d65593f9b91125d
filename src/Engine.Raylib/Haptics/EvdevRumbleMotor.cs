/*
 * Finds a rumble-capable pad in the kernel's device list, opens its event node and drives one
 * force-feedback effect through it. Connect has to succeed before Set does anything, and the
 * descriptor it stores is what IsConnected, Set and Dispose test. Set uploads the magnitudes, then
 * Play writes the event that starts or stops the effect. A failed upload or write goes through
 * Lost, which closes the node, so Set returns false and a later Connect searches again.
 */
using System.Runtime.InteropServices;
using Engine.Haptics;
using Engine.Logging;

namespace Engine.Raylib.Haptics;

/// <summary>
/// A Linux gamepad's rumble through its event node: one FF_RUMBLE effect, uploaded again with new
/// magnitudes when the level changes, played while the level is above zero and stopped at zero.
/// The kernel removes the effect when the node is closed, so a crash leaves no pad buzzing.
/// </summary>
public sealed unsafe class EvdevRumbleMotor : IRumbleMotor
{
    private readonly Logger log;
    private readonly Func<string?> readDevices;
    /// <summary>
    /// Negative means no open node; 0 and above is a descriptor this object owns and must close.
    /// </summary>
    private int fd = -1;
    /// <summary>
    /// -1 asks the kernel for a new effect slot; after an upload it holds the id the kernel gave,
    /// so later uploads change that effect.
    /// </summary>
    private short effectId = -1;
    private bool playing;

    /// <param name="readDevices">The text of the kernel's device list; null when it cannot be read.</param>
    public EvdevRumbleMotor(Logger log, Func<string?>? readDevices = null)
    {
        this.log = log;
        this.readDevices = readDevices ?? ReadDevicesFile;
    }

    public bool IsConnected => fd >= 0;

    public string PadName { get; private set; } = "";

    public bool Connect()
    {
        if (fd >= 0)
            return true;
        if (!EvdevNative.Supported)
            return false;
        var text = readDevices();
        if (text == null)
            return false;
        foreach (var pad in EvdevPads.Find(text))
        {
            var path = "/dev/input/" + pad.EventNode;
            try
            {
                int opened = EvdevNative.Open(path, EvdevNative.ORdwr | EvdevNative.ONonblock | EvdevNative.OCloexec);
                if (opened < 0)
                {
                    // One node that will not open does not end the search; the next candidate is
                    // tried.
                    log.Debug($"Gamepad rumble: {pad.Name} ({path}) cannot be opened: {LastError()}.");
                    continue;
                }
                fd = opened;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                log.Debug($"Gamepad rumble: the C library cannot be called ({e.Message}).");
                return false;
            }
            PadName = $"{pad.Name} ({path})";
            effectId = -1;
            playing = false;
            return true;
        }
        return false;
    }

    public bool Set(RumbleLevel level)
    {
        if (fd < 0)
            return false;
        // Off needs no upload: with nothing playing it succeeds without touching the device.
        if (level.IsOff)
            return !playing || Play(false);

        var effect = new EvdevNative.FfEffect
        {
            Type = EvdevNative.FfRumble,
            Id = effectId,
            // Length 0: until stopped; the device stops it when the level drops.
            ReplayLength = 0,
            StrongMagnitude = Magnitude(level.Strong),
            WeakMagnitude = Magnitude(level.Weak),
        };
        if (EvdevNative.Ioctl(fd, EvdevNative.EviocSff, &effect) < 0)
            return Lost("the effect was refused");
        // The kernel writes the assigned id into the struct, and Play and the next upload both
        // need it.
        effectId = effect.Id;
        return playing || Play(true);
    }

    public void Dispose()
    {
        if (fd < 0)
            return;
        if (playing)
            Play(false);
        if (effectId >= 0)
            EvdevNative.Ioctl(fd, EvdevNative.EviocRmff, effectId);
        Close();
    }

    private bool Play(bool on)
    {
        var e = new EvdevNative.InputEvent { Type = EvdevNative.EvFf, Code = (ushort)effectId, Value = on ? 1 : 0 };
        // Anything but a whole event written counts as a lost pad, and playing changes only after
        // success.
        if (EvdevNative.Write(fd, &e, (nuint)sizeof(EvdevNative.InputEvent)) != sizeof(EvdevNative.InputEvent))
            return Lost(on ? "play failed" : "stop failed");
        playing = on;
        return true;
    }

    private bool Lost(string what)
    {
        // The error is read before Close, whose own native call could replace it.
        log.Debug($"Gamepad rumble: {PadName}: {what} ({LastError()}).");
        Close();
        return false;
    }

    private void Close()
    {
        EvdevNative.Close(fd);
        fd = -1;
        effectId = -1;
        playing = false;
    }

    /// <summary>
    /// Clamps to 0..1 and scales to 16 bits: 0.5 gives 32767.5, rounded to 32768, and 1.5 gives
    /// 65535.
    /// </summary>
    private static ushort Magnitude(float level) => (ushort)MathF.Round(Math.Clamp(level, 0f, 1f) * ushort.MaxValue);

    private static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());

    private static string? ReadDevicesFile()
    {
        try
        {
            return File.ReadAllText(EvdevPads.DevicesFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
