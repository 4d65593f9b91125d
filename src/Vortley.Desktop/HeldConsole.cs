using System.Text;

namespace Vortley.Desktop;

/// <summary>
/// Standard error, held back while the display has not answered: the game sets itself up meanwhile,
/// and a display that cannot give the window must still be one line on the console, not a log.
/// <see cref="Release"/> writes what was held and lets the rest through; <see cref="Discard"/> drops it.
/// </summary>
public sealed class HeldConsole(TextWriter console) : TextWriter
{
    private readonly StringBuilder held = new();
    private readonly object gate = new();
    private bool released;
    private bool discarded;

    public override Encoding Encoding => console.Encoding;

    public bool IsReleased
    {
        get
        {
            lock (gate)
                return released;
        }
    }

    public override void Write(char value)
    {
        lock (gate)
        {
            if (released)
                console.Write(value);
            else if (!discarded)
                held.Append(value);
        }
    }

    public override void Write(string? value)
    {
        lock (gate)
        {
            if (released)
                console.Write(value);
            else if (!discarded)
                held.Append(value);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (gate)
        {
            if (released)
                console.WriteLine(value);
            else if (!discarded)
                held.Append(value).Append(CoreNewLine);
        }
    }

    /// <summary>Writes what was held, then passes everything through; nothing after <see cref="Discard"/>.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (released || discarded)
                return;
            released = true;
            console.Write(held.ToString());
            console.Flush();
            held.Clear();
        }
    }

    /// <summary>Drops what was held and anything written later.</summary>
    public void Discard()
    {
        lock (gate)
        {
            if (released)
                return;
            discarded = true;
            held.Clear();
        }
    }

    public override void Flush()
    {
        lock (gate)
        {
            if (released)
                console.Flush();
        }
    }
}
