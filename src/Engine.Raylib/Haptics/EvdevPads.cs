using System.Globalization;

namespace Engine.Raylib.Haptics;

/// <summary>An input device that says it can rumble: its name and its event node under /dev/input.</summary>
public readonly record struct EvdevPad(string Name, string EventNode);

/// <summary>
/// Reads the kernel's list of input devices (/proc/bus/input/devices) for the ones whose
/// force-feedback bits include FF_RUMBLE, joysticks first.
/// </summary>
public static class EvdevPads
{
    public const string DevicesFile = "/proc/bus/input/devices";

    /// <summary>FF_RUMBLE in linux/input.h.</summary>
    public const int RumbleBit = 0x50;

    public static List<EvdevPad> Find(string devicesText)
    {
        var joysticks = new List<EvdevPad>();
        var others = new List<EvdevPad>();
        foreach (var block in devicesText.Replace("\r", "", StringComparison.Ordinal).Split("\n\n", StringSplitOptions.RemoveEmptyEntries))
        {
            string name = "";
            string? node = null;
            bool joystick = false;
            bool rumble = false;
            foreach (var raw in block.Split('\n'))
            {
                var line = raw.Trim();
                if (line.StartsWith("N: Name=", StringComparison.Ordinal))
                {
                    name = line["N: Name=".Length..].Trim('"');
                }
                else if (line.StartsWith("H: Handlers=", StringComparison.Ordinal))
                {
                    foreach (var handler in line["H: Handlers=".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (handler.StartsWith("event", StringComparison.Ordinal) && handler.Length > 5 && handler[5..].All(char.IsAsciiDigit))
                            node = handler;
                        else if (handler.StartsWith("js", StringComparison.Ordinal))
                            joystick = true;
                    }
                }
                else if (line.StartsWith("B: FF=", StringComparison.Ordinal))
                {
                    rumble = HasBit(line["B: FF=".Length..], RumbleBit);
                }
            }
            if (node != null && rumble)
                (joystick ? joysticks : others).Add(new EvdevPad(name, node));
        }
        joysticks.AddRange(others);
        return joysticks;
    }

    /// <summary>
    /// A bitmap as the kernel prints it: hexadecimal words of 64 bits (a 64-bit kernel's long),
    /// the highest first, so the last word holds bits 0 to 63.
    /// </summary>
    public static bool HasBit(string bitmap, int bit)
    {
        var words = bitmap.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int index = words.Length - 1 - bit / 64;
        if (index < 0)
            return false;
        return ulong.TryParse(words[index], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var word)
            && (word >> (bit % 64) & 1) != 0;
    }
}
