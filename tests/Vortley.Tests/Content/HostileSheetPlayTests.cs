/*
 * Writes one bad cell into a copy of a built-in sheet, starts the game on it and checks that the
 * first level still plays. Edit makes the copy, which is registered under the sheet's own name
 * before the game installs. The test then waits for the character, takes the controller through
 * intro and start, and runs three seconds. The closing checks cover the game state, belt speed,
 * obstacle count and expected warning.
 */
using Engine.Logging;
using Engine.Resources;
using Velmora.Vortley;

namespace Vortley.Tests.Content;

/// <summary>
/// The game started on the built-in sheets with one hostile cell: the first level still builds,
/// runs for a few seconds without an error line, and the log says what was replaced.
/// </summary>
[Collection("Game")]
public sealed class HostileSheetPlayTests
{
    private static readonly EmbeddedTextResources BuiltIn = new(typeof(VortleyGame).Assembly, VortleyGame.SheetResourcePrefix);

    /// <summary>Sheet, column, the cell written into every data row, and a fragment of the warning expected.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "LEVELS", "SPEED", "1e309", "Number '1e309' is beyond the float range" },
        { "LEVELS", "POINTS", "1e39,1.1,-7;0,1.1,-7", "Number '1e39' is beyond the float range" },
        { "LEVELS", "DISTANCES", "4.2,1e309,9,7", "Number '1e309' is beyond the float range" },
        { "LEVELS", "OBSTACLE_PREPOPULATE", "100000", "OBSTACLE_PREPOPULATE 100000 is more than 50; using 50" },
        { "LEVELS", "PREFAB", "LevelNowhere", "No template 'LevelNowhere' for level 1; using 'LevelCandy'" },
        { "OBSTACLES", "SCALE", "1e309", "Number '1e309' is beyond the float range" },
        { "OBSTACLES", "MASS", "0", "MASS must be above 0 and at most 100000 (got 0 to 0); using 1" },
        { "OBSTACLES", "MASS", "-3,2", "MASS must be above 0 and at most 100000 (got -3 to 2); using 1" },
        { "OBSTACLES", "MASS", "1e30", "MASS must be above 0 and at most 100000 (got 1E+30 to 1E+30); using 1" },
        { "CHARACTERS", "PREFAB", "CharacterNowhere", "No template 'CharacterNowhere' for character sunny; using 'CharacterRuby'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_cell_warns_and_the_first_level_plays(string sheet, string column, string cell, string warning)
    {
        // Levels and characters are edited in their first data row only, while obstacles are
        // edited in every row, so the result does not depend on which obstacles the first level
        // uses.
        var edited = Edit(sheet, column, cell, sheet == "OBSTACLES" ? int.MaxValue : 1);
        using var game = new GameHarness(beforeInstall: rt => rt.TextResources.AddProvider(new MemoryTextResources { [sheet] = edited }));
        game.LoadStartScene();
        // The character appears only after some frames, and the controller calls below need the
        // level in place.
        Assert.True(game.StepUntil(() => GameController.Instance != null && GameController.Game?.Character != null, 10), "the first level never got its character");

        var controller = GameController.Instance!;
        controller.GameIntroStarted();
        controller.GameIntroEnded();
        controller.GameStart();
        game.StepSeconds(3);

        Assert.Equal(GameState.RUNNING, GameController.Model.State);
        var belt = GameController.Game!.Conveyor!;
        Assert.True(float.IsFinite(belt.Speed), $"belt speed {belt.Speed}");
        var props = GameController.Game.Spawner!.tracker.Items?.Count ?? 0;
        // With the prepopulate cell at 100000, this range fails unless the count was really cut
        // down, whatever the warning says.
        Assert.InRange(props, 0, SheetLimits.MaxObstaclePrepopulate + 10);
        // Looking for a fragment among all the warnings lets the same cell warn once for each
        // edited row.
        Assert.Contains(game.Log.Messages(LogLevel.Warning), w => w.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>The built-in sheet with <paramref name="column"/> set to <paramref name="cell"/> in its first <paramref name="rows"/> data rows.</summary>
    private static string Edit(string sheet, string column, string cell, int rows)
    {
        var lines = BuiltIn.LoadAsync(sheet).GetAwaiter().GetResult()!.Split('\n');
        // Column names stand on the second line and data begins on the third. The carriage return
        // is trimmed so that the last column can match too.
        int at = Array.IndexOf(lines[1].TrimEnd('\r').Split('\t'), column);
        Assert.True(at >= 0, $"{sheet} has no column {column}");
        // Subtracting 2 from i, instead of adding 2 to rows, keeps int.MaxValue from overflowing.
        for (int i = 2; i < lines.Length && i - 2 < rows; i++)
        {
            var cells = lines[i].TrimEnd('\r').Split('\t');
            // A row too short to reach the column stays as it is, but still uses up one of the
            // counted rows.
            if (cells.Length <= at)
                continue;
            cells[at] = cell;
            lines[i] = string.Join('\t', cells);
        }
        return string.Join('\n', lines);
    }
}
