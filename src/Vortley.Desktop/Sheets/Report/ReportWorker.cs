using System.Globalization;
using Engine.Resources;
using Velmora.Autoplay;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>
/// The hidden worker of "sheets report": reads jobs "LEVEL SEED" from its input, one a line, plays
/// each on a fresh game and prints an <see cref="AttemptLine"/> (or "failed LEVEL SEED why") per job.
/// One process per core, because the game's runtime accessor is one per process.
/// </summary>
public static class ReportWorker
{
    public const string Verb = "report-worker";
    public const string FailedTag = "failed";

    public static int Run(string? folder, TextReader input, TextWriter output)
    {
        ITextResourceProvider? sheets = folder == null ? null : new FolderSheets(Path.GetFullPath(folder));
        while (input.ReadLine() is string line)
        {
            var parts = line.Split(' ');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
            {
                output.WriteLine($"{FailedTag} 0 0 not a job: {line}");
                output.Flush();
                continue;
            }
            try
            {
                using var game = LevelAttempts.Started(seed, sheets);
                var attempt = LevelAttempts.Play(game, level, seed);
                output.WriteLine(AttemptLine.Format(level, seed, attempt));
            }
            catch (Exception e)
            {
                output.WriteLine($"{FailedTag} {level} {seed} {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            }
            output.Flush();
        }
        return 0;
    }
}
