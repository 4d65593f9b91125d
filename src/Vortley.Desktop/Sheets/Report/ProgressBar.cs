namespace Vortley.Desktop.Sheets.Report;

/// <summary>
/// Progress on the console: one line redrawn in place on a terminal, a plain line every tenth of
/// the way otherwise (a log or a pipe keeps every line it is given).
/// </summary>
public sealed class ProgressBar(TextWriter output, int total, bool terminal)
{
    private const int Width = 30;
    private int lastTenth = -1;

    public void Show(int done, string note)
    {
        if (terminal)
        {
            int filled = total == 0 ? Width : done * Width / total;
            output.Write($"\r[{new string('#', filled)}{new string('-', Width - filled)}] {done}/{total} {note}".PadRight(72));
            if (done >= total)
                output.WriteLine();
            output.Flush();
            return;
        }
        int tenth = total == 0 ? 10 : done * 10 / total;
        if (tenth == lastTenth)
            return;
        lastTenth = tenth;
        output.WriteLine($"{done}/{total} attempts played");
    }
}
