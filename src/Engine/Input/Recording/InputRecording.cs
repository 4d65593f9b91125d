using System.Numerics;

namespace Engine.Input;

/// <summary>
/// An attempt as its inputs: the seed of the runtime's random source, a few named values for the
/// host (what the game needs to start the same way), and every frame's time, screen size and
/// input snapshot. Fed back frame by frame, the same build plays the same attempt again.
/// </summary>
public sealed class InputRecording
{
    private readonly List<RecordedFrame> frames = [];
    private readonly List<RecordedPress> presses = [];
    private readonly SortedDictionary<string, string> properties = new(StringComparer.Ordinal);

    public InputRecording(int seed) => Seed = seed;

    public int Seed { get; }

    public int FrameCount => frames.Count;

    /// <summary>The host's values by name, in name order.</summary>
    public IReadOnlyDictionary<string, string> Properties => properties;

    /// <summary>Names and values are single words: letters, digits and <c>_-.+/=</c>, so the file stays one value per word.</summary>
    public void SetProperty(string name, string value)
    {
        if (!IsWord(name))
            throw new ArgumentException($"'{name}' is not a property name (letters, digits and _-.+/= only).", nameof(name));
        if (!IsWord(value))
            throw new ArgumentException($"The value of '{name}' must be one word (letters, digits and _-.+/= only).", nameof(value));
        properties[name] = value;
    }

    public string? GetProperty(string name) => properties.GetValueOrDefault(name);

    public RecordedFrame this[int index] => frames[index];

    internal IReadOnlyList<RecordedPress> Presses => presses;

    /// <summary>Appends a frame taken from <paramref name="snapshot"/>.</summary>
    public void Add(float frameTime, Vector2 screenSize, InputSnapshot snapshot)
    {
        var frame = new RecordedFrame
        {
            FrameTime = frameTime,
            ScreenSize = screenSize,
            PointerPosition = snapshot.PointerPosition,
            PointerDown = snapshot.PointerDown,
            PointerPresses = snapshot.PointerPresses,
            GamepadStick = snapshot.GamepadStick,
            KeysDown = Bits(snapshot.KeysDown),
            PadDown = Bits(snapshot.PadDown),
            FirstPress = presses.Count,
        };
        AddPresses(snapshot.KeyPresses, PressKind.Key);
        AddPresses(snapshot.PadPresses, PressKind.Pad);
        frame.PressCount = presses.Count - frame.FirstPress;
        frames.Add(frame);
    }

    /// <summary>Appends a frame as read from a file.</summary>
    internal void Add(RecordedFrame frame, ReadOnlySpan<RecordedPress> framePresses)
    {
        frame.FirstPress = presses.Count;
        frame.PressCount = framePresses.Length;
        foreach (var press in framePresses)
            presses.Add(press);
        frames.Add(frame);
    }

    /// <summary>Writes frame <paramref name="index"/>'s input into <paramref name="snapshot"/>.</summary>
    public void CopyTo(int index, InputSnapshot snapshot)
    {
        var frame = frames[index];
        snapshot.Clear();
        snapshot.PointerPosition = frame.PointerPosition;
        snapshot.PointerDown = frame.PointerDown;
        snapshot.PointerPresses = frame.PointerPresses;
        snapshot.GamepadStick = frame.GamepadStick;
        Unpack(frame.KeysDown, snapshot.KeysDown);
        Unpack(frame.PadDown, snapshot.PadDown);
        for (int i = frame.FirstPress; i < frame.FirstPress + frame.PressCount; i++)
        {
            var press = presses[i];
            var counts = press.Kind == PressKind.Key ? snapshot.KeyPresses : snapshot.PadPresses;
            counts[press.Index] = press.Count;
        }
    }

    internal ReadOnlySpan<RecordedPress> PressesOf(in RecordedFrame frame) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(presses).Slice(frame.FirstPress, frame.PressCount);

    private void AddPresses(int[] counts, PressKind kind)
    {
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] != 0)
                presses.Add(new RecordedPress(kind, i, counts[i]));
        }
    }

    private static ulong Bits(bool[] down)
    {
        ulong bits = 0;
        for (int i = 0; i < down.Length; i++)
        {
            if (down[i])
                bits |= 1ul << i;
        }
        return bits;
    }

    private static void Unpack(ulong bits, bool[] down)
    {
        for (int i = 0; i < down.Length; i++)
            down[i] = (bits & (1ul << i)) != 0;
    }

    /// <summary>Whether <paramref name="text"/> may be a property's name or value.</summary>
    public static bool IsWord(string text)
    {
        if (text.Length == 0)
            return false;
        foreach (char c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '+' or '/' or '='))
                return false;
        }
        return true;
    }
}

/// <summary>One frame of a recording; its key and pad presses are kept beside it in the recording.</summary>
public struct RecordedFrame
{
    public float FrameTime;
    public Vector2 ScreenSize;
    public Vector2 PointerPosition;
    public bool PointerDown;
    public int PointerPresses;
    public Vector2 GamepadStick;

    /// <summary>Held keys, bit <c>(int)Key</c>.</summary>
    public ulong KeysDown;

    /// <summary>Held pad buttons, bit <c>(int)PadButton</c>.</summary>
    public ulong PadDown;

    internal int FirstPress;
    internal int PressCount;
}

internal enum PressKind : byte
{
    Key,
    Pad,
}

internal readonly record struct RecordedPress(PressKind Kind, int Index, int Count);
