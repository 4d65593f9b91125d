using Velmora.GameCore;
using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>
/// The settings sheet: a KEY and a CONTROL column, one row per setting, every other column a test
/// group that overrides CONTROL where filled. Keys the game has no setting for, values that do not
/// read or make no sense, in every group.
/// </summary>
internal static class SettingsCheck
{
    public const string Sheet = "SETTINGS";

    private const string KeyColumn = "KEY";

    /// <summary>Settings whose numbers only make sense within bounds: the joystick's opacity is an alpha, the music a duration.</summary>
    private static readonly Dictionary<string, (float Min, float Max)> Bounds = new(StringComparer.Ordinal)
    {
        ["JOYSTICK_OPACITY"] = (0f, 1f),
        ["DANCE_MUSIC_DURATION"] = (0f, 600f),
    };

    /// <summary>The settings the game would read (from CONTROL), or null (with one problem) when it would read none.</summary>
    public static Settings? Check(SheetTable table, SheetProblems problems)
    {
        var header = table.HeaderCells;
        int key = Array.FindIndex(header, c => string.Equals(c, KeyColumn, StringComparison.OrdinalIgnoreCase));
        int control = Array.FindIndex(header, c => string.Equals(c, ControllerModel.CONTROL_GROUP, StringComparison.OrdinalIgnoreCase));
        if (key < 0 || control < 0)
        {
            var lacking = key < 0 ? KeyColumn : ControllerModel.CONTROL_GROUP;
            var near = NearNames.Closest(lacking, header);
            problems.Add(Sheet, 2, near ?? lacking, $"the header needs the columns KEY and CONTROL{(near != null ? $"; did you mean '{lacking}' for '{near}'?" : "")}");
            return null;
        }

        var bindings = FieldBindings.For(typeof(Settings)).ToDictionary(b => b.Entry.Id!, StringComparer.Ordinal);
        var probe = new Settings();
        foreach (var (row, cells) in table.Rows)
        {
            if (cells.Length <= key || cells[key].Length == 0)
                continue;
            if (!SheetShape.Check(table, row, cells, problems))
                continue;
            if (!bindings.TryGetValue(cells[key], out var field))
            {
                problems.Add(Sheet, row, KeyColumn, $"'{cells[key]}' names no setting{NearNames.Hint(cells[key], bindings.Keys)}");
                continue;
            }
            for (int c = 0; c < header.Length && c < cells.Length; c++)
            {
                if (c == key || header[c].Length == 0 || !IsValueColumn(header[c], c, control))
                    continue;
                if (cells[c].Length == 0 && c != control)
                    continue;
                if (!TSVParser.TryGetValue(probe, field, cells[c], null, out var value))
                    problems.Add(Sheet, row, header[c], $"'{cells[c]}' is not a valid {SheetChecker.Describe(field.FieldType)}");
                else if (value is float number && Bounds.TryGetValue(cells[key], out var bounds) && !(number >= bounds.Min && number <= bounds.Max))
                    problems.Add(Sheet, row, header[c], $"{cells[key]} must be from {SheetSenseText.Number(bounds.Min)} to {SheetSenseText.Number(bounds.Max)}");
            }
        }

        var settings = new Settings();
        settings.Parse(table.PlainText(), ControllerModel.CONTROL_GROUP, null);
        return settings;
    }

    private static bool IsValueColumn(string name, int index, int control) =>
        index == control || !string.Equals(name, SheetColumns.NotesColumn, StringComparison.OrdinalIgnoreCase);
}
