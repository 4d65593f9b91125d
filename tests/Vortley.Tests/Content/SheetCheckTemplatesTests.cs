/*
 * Checks that an obstacle's PREFAB cell must name a template in VortleyGame.SheetTemplates. Read
 * fetches a built-in sheet, and Check wraps it in a loader that can append obstacle rows and
 * replace the first level's obstacle list before SheetChecker sees them. One test shows that
 * people are accepted as obstacles, the other that a wrong or empty template name is reported at
 * its own row.
 */
using Engine.Resources;
using Velmora.Vortley;

namespace Vortley.Tests.Content;

/// <summary>The sheet check against the game's templates: every obstacle must name one the spawner can take from a pool.</summary>
[Collection("Game")]
public sealed class SheetCheckTemplatesTests
{
    private static readonly EmbeddedTextResources BuiltIn = new(typeof(VortleyGame).Assembly, VortleyGame.SheetResourcePrefix);

    /// <summary>The built-in sheets, with the obstacles and the first level's obstacle list edited.</summary>
    private static string? Read(string name) => BuiltIn.LoadAsync(name).GetAwaiter().GetResult();

    private static IReadOnlyList<SheetProblem> Check(string[] extraObstacleRows, string? levelOneObstacles = null)
    {
        string? Load(string name)
        {
            var text = Read(name);
            if (text == null)
                return null;
            // Line ends are trimmed first so that the new rows follow the last one directly. With
            // no extra rows the sheet ends in a blank line, which the check must accept.
            if (name == "OBSTACLES")
                return text.TrimEnd('\n', '\r') + "\n" + string.Join("\n", extraObstacleRows) + "\n";
            if (name == "LEVELS" && levelOneObstacles != null)
            {
                var lines = text.Split('\n');
                // Index 1 is the line of column names and index 2 the first level, row 3 in
                // messages.
                var header = lines[1].TrimEnd('\r').Split('\t');
                var cells = lines[2].TrimEnd('\r').Split('\t');
                cells[Array.IndexOf(header, "OBSTACLES")] = levelOneObstacles;
                lines[2] = string.Join('\t', cells);
                return string.Join('\n', lines);
            }
            return text;
        }
        return new SheetChecker(Load, VortleyGame.SheetTemplates.Contains).Check();
    }

    [Fact]
    public void A_level_with_people_passes_and_so_do_the_built_in_sheets()
    {
        // Makes sure the two people are templates of the game, so the empty results below mean
        // something.
        Assert.Contains("PersonStroller", VortleyGame.SheetTemplates);
        Assert.Contains("PersonTourist", VortleyGame.SheetTemplates);

        Assert.Empty(Check([]));
        Assert.Empty(Check([], "stroller:50,tourist:50,ball:20"));
    }

    [Fact]
    public void An_obstacle_without_a_template_of_the_game_is_reported_by_row_and_column()
    {
        // Each row has seven cells parted by tabs. In the ghost row two tabs in a row leave the
        // template cell empty.
        var problems = Check(
        [
            "jogger\tJogger\tPersonJogger\t1\t60,80\t1\t0.05",
            "ghost\tGhost\t\t1\t60,80\t1\t0.05",
        ], "stroller:50,jogger:50");

        // The number of lines in the built-in sheet is also the number of its last row, so the
        // appended rows are rows + 1 and rows + 2.
        int rows = Read("OBSTACLES")!.TrimEnd('\n', '\r').Split('\n').Length;
        Assert.Equal(
        [
            $"OBSTACLES row {rows + 1}, column PREFAB: no template 'PersonJogger' for obstacle 'jogger'",
            $"OBSTACLES row {rows + 2}, column PREFAB: obstacle 'ghost' names no template",
        ], problems.Select(p => p.ToString()));
    }
}
