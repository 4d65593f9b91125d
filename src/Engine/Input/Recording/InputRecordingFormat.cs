/*
 * Converts an InputRecording to text and back. Write puts out the header, seed, properties, frame
 * count, frames and end mark in one fixed order, and TryParse walks the same order with a cursor
 * over the split lines, handing each frame line to TryFrame. Parsing stops at the first fault, and
 * the recording is given out only once the last line has passed. Nothing is kept between calls.
 * The word order in Write and the word indices in TryFrame mirror each other, so they must change
 * together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// The text form of an <see cref="InputRecording"/>: UTF-8, one item per line, words split by one space.
/// <code>
/// input-recording 1
/// seed -1234
/// set NAME VALUE                (any number, names in order)
/// frames N
/// DT W H PX PY DOWN PRESSES SX SY KEYS PADS EXTRA   (N lines)
/// end
/// </code>
/// Floats are the eight hex digits of their bits, so a replay gets them exactly: DT the frame time,
/// W H the screen size, PX PY the pointer, SX SY the gamepad stick. DOWN is 0 or 1, PRESSES the
/// pointer presses since the last frame, KEYS and PADS the held keys and pad buttons as hex bit
/// masks, EXTRA the presses of keys (kINDEX:COUNT) and pad buttons (pINDEX:COUNT) joined by commas, or "-".
/// </summary>
public static class InputRecordingFormat
{
    public const string Magic = "input-recording";

    /// <summary>
    /// TryParse accepts only this exact number, so a change of layout needs a new one, or older
    /// files would be misread.
    /// </summary>
    public const int Version = 1;

    /// <summary>Largest file read back: about ten hours of frames.</summary>
    public const int MaxBytes = 256 * 1024 * 1024;

    /// <summary>
    /// Must equal the words Write puts on a frame line; TryFrame checks it first, which makes its
    /// indices 0 to 11 valid.
    /// </summary>
    private const int FrameWords = 12;

    public static string Write(InputRecording recording)
    {
        var text = new StringBuilder(64 + recording.FrameCount * 64);
        var invariant = CultureInfo.InvariantCulture;
        // Line ends are a literal \n and numbers use the invariant culture, so the text does not
        // depend on the machine's settings.
        text.Append(invariant, $"{Magic} {Version}\n");
        text.Append(invariant, $"seed {recording.Seed}\n");
        foreach (var (name, value) in recording.Properties)
            text.Append(invariant, $"set {name} {value}\n");
        text.Append(invariant, $"frames {recording.FrameCount}\n");
        for (int i = 0; i < recording.FrameCount; i++)
        {
            var f = recording[i];
            Hex(text, f.FrameTime).Append(' ');
            Hex(text, f.ScreenSize.X).Append(' ');
            Hex(text, f.ScreenSize.Y).Append(' ');
            Hex(text, f.PointerPosition.X).Append(' ');
            Hex(text, f.PointerPosition.Y).Append(' ');
            text.Append(f.PointerDown ? '1' : '0').Append(' ');
            text.Append(f.PointerPresses.ToString(invariant)).Append(' ');
            Hex(text, f.GamepadStick.X).Append(' ');
            Hex(text, f.GamepadStick.Y).Append(' ');
            text.Append(f.KeysDown.ToString("x", invariant)).Append(' ');
            text.Append(f.PadDown.ToString("x", invariant)).Append(' ');
            // The frame does not hold its presses itself; the recording looks them up. With none,
            // "-" keeps the line at twelve words.
            var presses = recording.PressesOf(f);
            if (presses.Length == 0)
                text.Append('-');
            for (int p = 0; p < presses.Length; p++)
            {
                if (p > 0)
                    text.Append(',');
                text.Append(presses[p].Kind == PressKind.Key ? 'k' : 'p');
                text.Append(invariant, $"{presses[p].Index}:{presses[p].Count}");
            }
            text.Append('\n');
        }
        text.Append("end\n");
        return text.ToString();
    }

    /// <summary>Reads a recording; on any fault, false and a message that names the line.</summary>
    public static bool TryParse(string text, out InputRecording? recording, out string problem)
    {
        recording = null;
        // A file that went through a Windows editor keeps working.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        // Counts the lines taken so far, so right after Next it is the 1-based number of the line
        // just read, which is what Where reports.
        int at = 0;
        string? Next() => at < lines.Length ? lines[at++] : null;
        string Where() => $"line {at}";

        var first = Next();
        // Two tests give two messages: a foreign file fails here, while "input-recording 2" passes
        // here and fails the next one, which quotes the "2".
        if (first == null || !first.StartsWith(Magic + " ", StringComparison.Ordinal))
            return Fail(out problem, $"not an input recording (the first line must be '{Magic} {Version}')");
        if (first != $"{Magic} {Version}")
            return Fail(out problem, $"version '{first[(Magic.Length + 1)..]}' is not supported (this build reads version {Version})");

        if (!TryKeyword(Next(), "seed", out var seedWord) || !int.TryParse(seedWord, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            return Fail(out problem, $"{Where()}: expected 'seed N'");
        var result = new InputRecording(seed);

        string? line = Next();
        while (line != null && line.StartsWith("set ", StringComparison.Ordinal))
        {
            var words = line.Split(' ');
            // Exactly three parts: a doubled space yields an empty fourth part and is refused.
            if (words.Length != 3 || !InputRecording.IsWord(words[1]) || !InputRecording.IsWord(words[2]))
                return Fail(out problem, $"{Where()}: expected 'set NAME VALUE'");
            result.SetProperty(words[1], words[2]);
            line = Next();
        }

        // The line that ended the loop above is still unread, so it is used here without another
        // Next. NumberStyles.None refuses a sign, so the count cannot be negative.
        if (!TryKeyword(line, "frames", out var countWord) || !int.TryParse(countWord, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return Fail(out problem, $"{Where()}: expected 'frames N'");
        // Each frame line holds at least two dozen characters: a count beyond that is a lie.
        if (count > text.Length / 24)
            return Fail(out problem, $"{Where()}: {count} frames cannot fit in a file of {text.Length} characters");

        // One slot per key and pad button is enough, because TryFrame refuses unknown indices and
        // repeats. The buffer is reused, and only the first pressCount entries belong to the
        // current frame.
        Span<RecordedPress> presses = stackalloc RecordedPress[(int)Key.Count + (int)PadButton.Count];
        for (int i = 0; i < count; i++)
        {
            line = Next();
            // The last test catches the empty string that Split leaves after a final newline, so a
            // file cut between frames is reported as ended, not as a malformed frame.
            if (line == null || line == "end" || (line.Length == 0 && at == lines.Length))
                return Fail(out problem, $"{Where()}: the file ends after {i} of {count} frames");
            if (!TryFrame(line, presses, out var frame, out int pressCount, out var fault))
                return Fail(out problem, $"{Where()}: {fault}");
            result.Add(frame, presses[..pressCount]);
        }
        if (Next() != "end")
            return Fail(out problem, $"{Where()}: expected 'end' after {count} frames");
        // The newline Write puts after "end" leaves one empty line here; blank lines pass,
        // anything else is a fault.
        while (at < lines.Length)
        {
            if (lines[at++].Length != 0)
                return Fail(out problem, $"{Where()}: nothing may follow 'end'");
        }

        recording = result;
        problem = "";
        return true;
    }

    /// <summary>
    /// On false the frame may be half filled and must not be used. The fault carries no line
    /// number; TryParse adds it.
    /// </summary>
    private static bool TryFrame(string line, Span<RecordedPress> presses, out RecordedFrame frame, out int pressCount, out string fault)
    {
        frame = default;
        pressCount = 0;
        var words = line.Split(' ');
        if (words.Length != FrameWords)
            return Fault(out fault, $"a frame has {FrameWords} words, this line {words.Length}");
        if (!TryHex(words[0], out frame.FrameTime) || !(frame.FrameTime >= 0) || !float.IsFinite(frame.FrameTime))
            return Fault(out fault, "the frame time must be a finite, non-negative float in hex");
        // Both are positive by the time the sum is tested, so it is infinite if either one is.
        if (!TryHex(words[1], out float width) || !TryHex(words[2], out float height) || !(width > 0) || !(height > 0) || !float.IsFinite(width + height))
            return Fault(out fault, "the screen size must be two positive floats in hex");
        frame.ScreenSize = new Vector2(width, height);
        // One test covers both: an infinity in either makes the sum infinite, or NaN when the two
        // have opposite signs.
        if (!TryHex(words[3], out float px) || !TryHex(words[4], out float py) || !float.IsFinite(px + py))
            return Fault(out fault, "the pointer must be two finite floats in hex");
        frame.PointerPosition = new Vector2(px, py);
        if (words[5] is not ("0" or "1"))
            return Fault(out fault, "pointer down must be 0 or 1");
        frame.PointerDown = words[5] == "1";
        if (!int.TryParse(words[6], NumberStyles.None, CultureInfo.InvariantCulture, out frame.PointerPresses))
            return Fault(out fault, "pointer presses must be a count");
        // Infinity fails the range test too, so no separate check is needed.
        if (!TryHex(words[7], out float sx) || !TryHex(words[8], out float sy) || !(MathF.Abs(sx) <= 1) || !(MathF.Abs(sy) <= 1))
            return Fault(out fault, "the stick must be two floats from -1 to 1 in hex");
        frame.GamepadStick = new Vector2(sx, sy);
        if (!TryMask(words[9], (int)Key.Count, out frame.KeysDown))
            return Fault(out fault, "held keys must be a hex mask of known keys");
        if (!TryMask(words[10], (int)PadButton.Count, out frame.PadDown))
            return Fault(out fault, "held pad buttons must be a hex mask of known buttons");
        if (words[11] == "-")
            return Fault(out fault, "", ok: true);
        foreach (var item in words[11].Split(','))
        {
            var kind = item.Length > 0 && item[0] == 'k' ? PressKind.Key : item.Length > 0 && item[0] == 'p' ? PressKind.Pad : (PressKind?)null;
            int colon = item.IndexOf(':');
            int limit = kind == PressKind.Key ? (int)Key.Count : (int)PadButton.Count;
            // Order matters: a colon at 2 or later means a letter and at least one character
            // before it, so the slices below cannot throw. "k12:3" has its colon at 3 and gives
            // index 12, count 3; "k:3" has it at 1 and is refused.
            if (kind == null || colon < 2 ||
                !int.TryParse(item.AsSpan(1, colon - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index) ||
                !int.TryParse(item.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int presses1) ||
                index >= limit || presses1 == 0)
            {
                return Fault(out fault, $"'{item}' is not a press (kINDEX:COUNT or pINDEX:COUNT of a known key or button)");
            }
            // The kind counts as well as the index, so k3 and p3 may share a line but k3 twice may
            // not. This also keeps the write below inside the buffer.
            for (int p = 0; p < pressCount; p++)
            {
                if (presses[p].Kind == kind && presses[p].Index == index)
                    return Fault(out fault, $"'{item}' repeats a press");
            }
            presses[pressCount++] = new RecordedPress(kind.Value, index, presses1);
        }
        return Fault(out fault, "", ok: true);
    }

    /// <summary>
    /// Needs the space after the keyword, so a bare "seed" fails. The value is the whole rest of
    /// the line; stray spaces in it are left for the number parsing to refuse.
    /// </summary>
    private static bool TryKeyword(string? line, string keyword, out string value)
    {
        value = "";
        if (line == null || !line.StartsWith(keyword + " ", StringComparison.Ordinal))
            return false;
        value = line[(keyword.Length + 1)..];
        return true;
    }

    /// <summary>
    /// Padded to eight digits, the only length TryHex takes: 1 becomes "3f800000".
    /// </summary>
    private static StringBuilder Hex(StringBuilder text, float value) =>
        text.Append(BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture));

    /// <summary>
    /// NaN is refused here, but infinities pass, so callers check the range themselves.
    /// </summary>
    private static bool TryHex(string word, out float value)
    {
        value = 0;
        if (word.Length != 8 || !uint.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
            return false;
        value = BitConverter.UInt32BitsToSingle(bits);
        return !float.IsNaN(value);
    }

    /// <summary>
    /// Refuses bits at or above the given count: with 4 bits "f" passes, while "10" is 16, and 16
    /// &gt;&gt; 4 leaves 1. The test for 64 comes first because C# shifts a ulong by the count
    /// modulo 64, so a shift by 64 would change nothing.
    /// </summary>
    private static bool TryMask(string word, int bits, out ulong mask)
    {
        mask = 0;
        if (word.Length is 0 or > 16 || !ulong.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out mask))
            return false;
        return bits >= 64 || mask >> bits == 0;
    }

    private static bool Fail(out string problem, string message)
    {
        problem = message;
        return false;
    }

    /// <summary>
    /// Sets the out message and returns in one expression; ok lets the successful exits of TryFrame
    /// use it too, with an empty message.
    /// </summary>
    private static bool Fault(out string fault, string message, bool ok = false)
    {
        fault = message;
        return ok;
    }
}
