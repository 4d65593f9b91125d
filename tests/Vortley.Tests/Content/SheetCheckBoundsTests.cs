/*
 * Writes one bad cell at a time into the built-in sheets and compares what SheetChecker says with
 * the exact text expected. The checker pulls its sheets through a local loader, which edits the
 * one sheet named by the case and hands the others over untouched. Edit finds the cell by its
 * column's name in the header line. A last test runs the same check on unedited sheets, so that a
 * problem in a case can only come from its edit.
 */
using Engine.Resources;
using Velmora.Vortley;

namespace Vortley.Tests.Content;

/// <summary>The sheet check names every cell the game would replace when it loads the sheets.</summary>
[Collection("Game")]
public sealed class SheetCheckBoundsTests
{
    private static readonly EmbeddedTextResources BuiltIn = new(typeof(VortleyGame).Assembly, VortleyGame.SheetResourcePrefix);

    /// <summary>Sheet, column, the cell written into the first data row (the settings: the first number), and the one problem expected.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "LEVELS", "SPEED", "1e309", "LEVELS row 3, column SPEED: '1e309' is not a valid number" },
        { "LEVELS", "DISTANCES", "4.2,13,1e39,7", "LEVELS row 3, column DISTANCES: '4.2,13,1e39,7' is not a valid list of 4 numbers" },
        { "LEVELS", "POINTS", "0,1.1,-7;1e39,1.1,-8", "LEVELS row 3, column POINTS: 1 star point(s) do not read as x,y,z numbers and are left out" },
        { "LEVELS", "OBSTACLE_PREPOPULATE", "100000", "LEVELS row 3, column OBSTACLE_PREPOPULATE: 100000 is more than 50; the game uses 50" },
        { "LEVELS", "PREFAB", "LevelNowhere", "LEVELS row 3, column PREFAB: no level template 'LevelNowhere'; the game uses another level's" },
        { "OBSTACLES", "MASS", "0", "OBSTACLES row 3, column MASS: must be above 0 and at most 100000; the game uses 1" },
        { "OBSTACLES", "MASS", "-1,2", "OBSTACLES row 3, column MASS: must be above 0 and at most 100000; the game uses 1" },
        { "OBSTACLES", "MASS", "1e309", "OBSTACLES row 3, column MASS: '1e309' is not a valid Range" },
        { "OBSTACLES", "SCALE", "0", "OBSTACLES row 3, column SCALE: must be above 0 and at most 20; the game uses 1" },
        { "CHARACTERS", "PREFAB", "CharacterNowhere", "CHARACTERS row 3, column PREFAB: no template 'CharacterNowhere' for character 'sunny'; the game uses another character's" },
        { "CHARACTERS", "MASS_WALK", "1e6", "CHARACTERS row 3, column MASS_WALK: must be above 0 and at most 100000" },
        { "SETTINGS", "CONTROL", "1e309", "SETTINGS row 9, column CONTROL: '1e309' is not a valid number" },
    };

    /// <summary>
    /// 1e39 is too large for a float but not for a double, and 1e309 is too large for both. The
    /// cases use them to show that an overflowing number is reported as unreadable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_cell_the_game_would_replace_is_reported(string sheet, string column, string cell, string problem)
    {
        string? Load(string name)
        {
            // Row 9 of the settings sheet is DANCE_MUSIC_DURATION, a number.
            var text = BuiltIn.LoadAsync(name).GetAwaiter().GetResult();
            // Rows in the messages count from 1 and split lines from 0: index 2 is row 3, the
            // first data row, and index 8 is row 9.
            return name == sheet && text != null ? Edit(text, name == "SETTINGS" ? 8 : 2, column, cell) : text;
        }

        var problems = new SheetChecker(Load, VortleyGame.SheetTemplates.Contains, LevelTemplates.Names.Contains).Check();

        // Unreadable distances fall back to defaults that the distance rule also reports, on the same cell.
        Assert.Equal(problem, problems[0].ToString());
        // Only the first problem is compared as text. Later ones may follow, but only on the
        // edited cell's sheet and column.
        Assert.All(problems, p => Assert.Equal((sheet, column), (p.Sheet, p.Column)));
    }

    [Fact]
    public void The_built_in_sheets_pass_with_the_level_templates_looked_up()
    {
        static string? Load(string name) => BuiltIn.LoadAsync(name).GetAwaiter().GetResult();

        Assert.Empty(new SheetChecker(Load, VortleyGame.SheetTemplates.Contains, LevelTemplates.Names.Contains).Check());
    }

    private static string Edit(string text, int line, string column, string cell)
    {
        var lines = text.Split('\n');
        var cells = lines[line].TrimEnd('\r').Split('\t');
        // A column missing from the header gives index -1 and the assignment throws, so a
        // misspelled case cannot pass unnoticed.
        cells[Array.IndexOf(lines[1].TrimEnd('\r').Split('\t'), column)] = cell;
        lines[line] = string.Join('\t', cells);
        return string.Join('\n', lines);
    }
}
