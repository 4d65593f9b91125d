/*
 * Covers cells that parse as numbers, or nearly so, but lie outside what a level can use, such as
 * a belt speed of 0 or a drag of -1. Each case starts from the unbroken BrokenSheetFolder, has its
 * one cell replaced by Edit while the checker loads the sheet, and must produce one problem with
 * the exact text. Many cases use 1e30, which still fits a float, so reading it succeeds and only a
 * limit on the value can catch it.
 */
using Velmora.Vortley;

namespace Vortley.Tests.Content;

/// <summary>Numbers that read and that the game would play as they are, though they make no sense: huge ones above all.</summary>
[Collection("Game")]
public sealed class SheetCheckSenseTests
{
    /// <summary>Sheet, column, the cell written into the first data row, and the one problem expected.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "LEVELS", "SPEED", "0", "LEVELS row 3, column SPEED: the belt must run towards the hole: above 0 m/s (got 0)" },
        { "LEVELS", "SPEED_TIME", "1e30", "LEVELS row 3, column SPEED_TIME: the belt's start-up time must be from 0 to 30 s" },
        { "LEVELS", "OBSTACLE_RATE", "1,1e30", "LEVELS row 3, column OBSTACLE_RATE: more than 10 props per second empties the pools at once" },
        { "LEVELS", "OBSTACLE_RATE", "-1,1", "LEVELS row 3, column OBSTACLE_RATE: a rate below 0 props per second makes no sense" },
        { "LEVELS", "DISTANCES", "4.2,1e30,9,7", "LEVELS row 3, column DISTANCES: the distances must lie on the belt, from 0 to 90 m from the hole" },
        { "LEVELS", "OBSTACLES", "ball:0,parcel:0", "LEVELS row 3, column OBSTACLES: no obstacle has a weight above 0" },
        { "LEVELS", "OBSTACLES", "ball:x,parcel", "LEVELS row 3, column OBSTACLES: the weight 'x' of 'ball' is not a whole number; the game uses 100" },
        { "CHARACTERS", "STUMBLE_FORCE", "1e30", "CHARACTERS row 3, column STUMBLE_FORCE: must be above 0 (at 0 every touch knocks the character down) and at most 100000000" },
        { "CHARACTERS", "SPEED_WALK", "3,1e30,25", "CHARACTERS row 3, column SPEED_WALK: speeds above 20 m/s cross the whole walk in a moment" },
        { "CHARACTERS", "WALK_ANIM_SPEED", "1e30", "CHARACTERS row 3, column WALK_ANIM_SPEED: must be above 0 and at most 10" },
        { "OBSTACLES", "DRAG", "-1", "OBSTACLES row 3, column DRAG: a drag below 0 would speed a prop up" },
        { "SETTINGS", "CONTROL", "1e30", "SETTINGS row 9, column CONTROL: DANCE_MUSIC_DURATION must be from 0 to 600" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_past_sense_is_reported_once(string sheet, string column, string cell, string problem)
    {
        // Null selects the sheets without a mistake, so the edited cell is the only source of
        // problems.
        var sheets = new BrokenSheetFolder(null);
        string? Load(string name)
        {
            // Row 9 of the settings sheet is DANCE_MUSIC_DURATION, a number.
            var text = sheets.Load(name);
            // Index 2 is row 3 of the messages and index 8 is row 9, as split lines count from 0.
            return name == sheet && text != null ? Edit(text, name == "SETTINGS" ? 8 : 2, column, cell) : text;
        }

        // The checker gets no template names here, since these cases concern values only.
        // Comparing the complete list also proves what is not reported: in 'ball:x,parcel' the bad
        // weight of ball is named, while parcel without a weight raises nothing.
        Assert.Equal([problem], new SheetChecker(Load).Check().Select(p => p.ToString()));
    }

    private static string Edit(string text, int line, string column, string cell)
    {
        // Splits at line feeds and trims nothing, so the sheets must not have CRLF ends: a
        // carriage return would stay on the last header name, and WALK_ANIM_SPEED would not be
        // found.
        var lines = text.Split('\n');
        var cells = lines[line].Split('\t');
        // An unknown column gives index -1, which throws here instead of testing an unedited
        // sheet.
        cells[Array.IndexOf(lines[1].Split('\t'), column)] = cell;
        lines[line] = string.Join('\t', cells);
        return string.Join('\n', lines);
    }
}
