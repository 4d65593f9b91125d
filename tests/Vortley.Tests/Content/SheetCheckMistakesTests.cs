/*
 * Runs SheetChecker over folders of sheets that each hold one mistake, and requires exactly one
 * message per folder, word for word. Check builds the checker from a BrokenSheetFolder and the
 * game's template names, and the Mistakes table pairs each folder with its message. A further test
 * keeps table and folders in step. The remaining tests edit sheets in a local loader to combine
 * mistakes, and look at which problems are held back and in what order they come.
 */
using Velmora.Vortley;

namespace Vortley.Tests.Content;

/// <summary>
/// Each fixture of BrokenSheets is the built-in sheets with one mistake a designer makes; the check
/// reports it once, at its sheet, row and column, and nothing else.
/// </summary>
[Collection("Game")]
public sealed class SheetCheckMistakesTests
{
    /// <summary>
    /// A null fixture means the built-in sheets without a mistake, which must give an empty list.
    /// </summary>
    private static IReadOnlyList<SheetProblem> Check(string? fixture) =>
        new SheetChecker(new BrokenSheetFolder(fixture), VortleyGame.SheetTemplates, LevelTemplates.Names).Check();

    /// <summary>
    /// The first value is a directory name under BrokenSheetFolder.Fixtures, the second the whole
    /// text of its only problem. Rows count from 1, with the column names on row 2 and data from
    /// row 3. Two numbers can be worked out: the third star's 14.05 m is the square root of 1.2² +
    /// 14², so its height of 1.1 does not count, and three laps of 3 points give at most 9 stars,
    /// which 30 exceeds.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "header-misspelled", "LEVELS row 2, column SPED: the game reads no column 'SPED'; did you mean 'SPEED'?" },
        { "header-unknown", "OBSTACLES row 2, column COLOUR: the game reads no column 'COLOUR', so its cells are never read" },
        { "header-missing", "CHARACTERS row 2, column STUMBLE_FORCE: this column is missing, so every row takes the game's default" },
        // Without the flag column no level is in play: one problem, not one per level or per sheet naming them.
        { "header-missing-required", "LEVELS row 2, column ENABLED: this required column is missing, so no row can be read" },
        { "row-short", "LEVELS row 5, column OBSTACLES: the row has 13 cells and the header 14: a tab is missing, so the cells after it are under the wrong columns or empty" },
        { "row-long", "OBSTACLES row 4, column H: the row has 8 cells and the header 7: '0.05' is past the last column and never read (a tab too many?)" },
        { "belt-speed-negative", "LEVELS row 3, column SPEED: the belt must run towards the hole: above 0 m/s (got -0.7)" },
        { "belt-speed-huge", "LEVELS row 3, column SPEED: 1E+30 m/s is beyond any belt the game can play; at most 10" },
        { "rate-reversed", "LEVELS row 4, column OBSTACLE_RATE: the minimum 0.7 is above the maximum 0.42" },
        { "range-reversed", "OBSTACLES row 7, column MASS: the minimum 40 is above the maximum 25" },
        { "weight-negative", "LEVELS row 3, column OBSTACLES: the weight of 'ball' is -100; weights must not be below 0" },
        { "star-off-belt", "LEVELS row 3, column POINTS: point 1 (6,1.1,-7) is off the side of the belt (x beyond ±4.5); so the score of 3 cannot be reached: star 1 is never collected" },
        { "star-beyond-walk", "LEVELS row 3, column POINTS: point 3 (-1.2,1.1,-14) is 14.05 m from the hole, beyond the character's walk (max 13); so the score of 3 cannot be reached: star 3 is never collected" },
        { "score-too-high", "LEVELS row 3, column SCORE: 30 stars over 3 points is more than 3 laps of them" },
        { "unknown-theme", "LEVELS row 8, column PREFAB: no level template 'LevelSunst'; the game uses another level's; did you mean 'LevelSunset'?" },
        { "unknown-prefab", "OBSTACLES row 8, column PREFAB: no template 'Barel' for obstacle 'barrel'; did you mean 'Barrel'?" },
        { "unknown-obstacle", "LEVELS row 3, column OBSTACLES: no obstacle 'parcl' in the obstacles sheet; did you mean 'parcel'?" },
        { "unknown-character", "LEVELS row 9, column CHARACTER: no character 'rubi' in the characters sheet; did you mean 'ruby'?" },
        { "unknown-setting", "SETTINGS row 11, column KEY: 'JOYSTIK_OPACITY' names no setting; did you mean 'JOYSTICK_OPACITY'?" },
        { "enabled-typo", "LEVELS row 6, column ENABLED: 'TURE' is neither TRUE nor FALSE; the game leaves the row out" },
        { "character-cannot-walk", "CHARACTERS row 3, column SPEED_WALK: the outward speed must be above 0, or the character can never walk away from the hole" },
        // Quoted by the export, every list cell would read wrong: said once, and the sheet is checked as if saved plainly.
        { "quoted-cells", "LEVELS: the file was saved with quoted cells (first row 3, column H: \"0,1.1,-7;1.4,1.1,-8.2;-1.2,1.1,-8\"); the game reads each cell as it is, quotes included. Save it again as plain tab-separated text with no text delimiter (no quote character around cells)" },
        { "name-case", "LEVELS: found only as 'levels.tsv', but the game asks for 'LEVELS.tsv' with exactly those letters and would not find it: rename the file" },
        // Every level names a character: a missing sheet is still one problem.
        { "sheet-missing", "CHARACTERS: not found (SHEET_CHARACTERS)" },
        { "sheet-misnamed", "CHARACTER: not found (SHEET_CHARACTERS); did you mean 'CHARACTERS.tsv'? The game asks for 'CHARACTER.tsv'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_is_reported_once_at_its_sheet_row_and_column(string fixture, string problem)
    {
        // The whole list is compared, so a second problem caused by the same mistake fails the
        // case too.
        Assert.Equal([problem], Check(fixture).Select(p => p.ToString()));
    }

    [Fact]
    public void Every_fixture_has_its_case_and_the_built_in_sheets_pass()
    {
        // GetFileName on a directory path gives its last part, the fixture's name. Both sides are
        // sorted because neither the file system nor the table promises an order.
        var fixtures = Directory.GetDirectories(BrokenSheetFolder.Fixtures).Select(Path.GetFileName).Order();
        // Fails for a folder without a case, a case without a folder, and a case entered twice.
        Assert.Equal(fixtures, Mistakes.Select(m => (string)m[0]).Order());
        Assert.Empty(Check(null));
    }

    [Fact]
    public void A_quoted_sheet_is_checked_as_if_saved_plainly()
    {
        var sheets = new BrokenSheetFolder("quoted-cells");
        // The search text begins with the quote character because the fixture's cell is quoted. If
        // it were not found, Replace would change nothing and the second expected problem would be
        // missing.
        string? Load(string name) =>
            name == "LEVELS" ? sheets.Load(name)!.Replace("\"ball:100,parcel:100,", "\"ball:100,parcl:100,", StringComparison.Ordinal) : sheets.Load(name);

        var problems = new SheetChecker(Load).Check();

        // Cutting at the first colon leaves the place alone. The quoting problem belongs to the
        // whole sheet, so it has no row or column and comes before the problem in row 3.
        Assert.Equal(["LEVELS", "LEVELS row 3, column OBSTACLES"], problems.Select(p => p.ToString().Split(':')[0]));
        // The suggestion shows that the name was read without its quote: the misspelled 'parcl' is
        // still close enough to 'parcel'.
        Assert.EndsWith("did you mean 'parcel'?", problems[1].Message);
    }

    [Fact]
    public void A_row_with_a_problem_is_not_reported_again_by_the_levels_naming_it()
    {
        // Sunny's row loses a cell: every level but five names sunny, and none of them is reported.
        var sheets = new BrokenSheetFolder(null);
        // Taking out the name cell moves the later cells one column to the left and leaves the row
        // one cell short.
        string? Load(string name) =>
            name == "CHARACTERS" ? sheets.Load(name)!.Replace("sunny\tCharacterSunny\tSunny\t", "sunny\tCharacterSunny\t", StringComparison.Ordinal) : sheets.Load(name);

        var problems = new SheetChecker(Load).Check();

        // The short row is reported at the last column, the one left without a cell. Comparing the
        // full list proves that no level adds a "no character" problem for sunny.
        Assert.Equal(["CHARACTERS row 3, column WALK_ANIM_SPEED"], problems.Select(p => p.ToString().Split(':')[0]));
    }

    [Fact]
    public void Problems_come_sorted_by_sheet_then_row_then_column()
    {
        // The check finds the settings first and the belt's distances before its speed; the report goes by sheet, row and header.
        var sheets = new BrokenSheetFolder("unknown-setting");
        // Spreads mistakes over three sheets: the fixture brings the unknown setting, and the
        // edits add a misspelled character, a belt speed of 0, distances in the wrong order (13
        // before 4.2) and a walk animation speed of 0.
        string? Load(string name)
        {
            var text = sheets.Load(name)!;
            return name switch
            {
                "LEVELS" => text.Replace("\tsunny\t3\t0,1.1,-7;1.4,1.1,-8.2;-1.2,1.1,-8\t0.70\t1.5\t4.2,13,9,7\t",
                    "\tsuny\t3\t0,1.1,-7;1.4,1.1,-8.2;-1.2,1.1,-8\t0\t1.5\t13,4.2,9,7\t", StringComparison.Ordinal),
                "CHARACTERS" => text.Replace("\t1.1\n", "\t0\n", StringComparison.Ordinal),
                _ => text,
            };
        }

        var problems = new SheetChecker(Load).Check();

        // Sheets come in alphabetical order, but columns follow the header: SPEED stands before
        // DISTANCES, which an alphabetical sort would turn round.
        Assert.Equal(
        [
            ("CHARACTERS", 3, "WALK_ANIM_SPEED"),
            ("LEVELS", 3, "CHARACTER"),
            ("LEVELS", 3, "SPEED"),
            ("LEVELS", 3, "DISTANCES"),
            ("SETTINGS", 11, "KEY"),
        ], problems.Select(p => (p.Sheet, p.Row, p.Column)));
        // Index 1 is the CHARACTER problem in the sorted list above, so this line depends on that
        // order.
        Assert.EndsWith("did you mean 'sunny'?", problems[1].Message);
    }
}
