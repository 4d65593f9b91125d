using System.Diagnostics;

namespace Vortley.Tests.Smoke;

/// <summary>Frames a development build saves on F12, found by the line it logs for each.</summary>
internal sealed class F12Shots(RunningExe exe, Action pressF12)
{
    private const string SavedPrefix = "Screenshot saved to ";
    private int linesSeen;

    /// <summary>Presses F12 and returns the file the game says it saved; presses again if a key went astray.</summary>
    public string Shoot()
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            pressF12();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3)
            {
                var lines = exe.Lines;
                string? saved = null;
                for (int i = linesSeen; i < lines.Count; i++)
                {
                    int at = lines[i].IndexOf(SavedPrefix, StringComparison.Ordinal);
                    if (at >= 0)
                        saved = lines[i][(at + SavedPrefix.Length)..].Trim();
                }
                linesSeen = lines.Count;
                if (saved != null)
                    return saved;
                Thread.Sleep(20);
            }
        }
        Assert.Fail("F12 saved no screenshot:\n" + string.Join("\n", exe.Lines));
        return string.Empty;
    }
}
