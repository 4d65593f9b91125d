using System.Globalization;
using System.Reflection;
using Engine.Logging;
using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>
/// Reads a set of sheets the way the game will and lists everything it would stumble over, each
/// once, sorted by sheet and row: sheets it would not find, headers it would not read, rows that
/// do not line up, cells that do not read, values that make no sense, and names of ids, templates
/// and keys the game does not have, with the closest one it does. A sheet that cannot be read is
/// one problem; the names other sheets give from it are then not checked.
/// </summary>
public sealed class SheetChecker
{
    public const string SettingsSheet = SettingsCheck.Sheet;

    /// <summary>Stars cycle through a level's points; more laps than this over the same spots is a design slip.</summary>
    public const int MaxLapsOverPoints = LevelSense.MaxLapsOverPoints;

    /// <summary>Designers keep remarks in a column of this name; every other column of the settings is a test group.</summary>
    public const string NotesColumn = SheetColumns.NotesColumn;

    private readonly ISheetSource source;
    private readonly KnownNames templates;
    private readonly KnownNames levelTemplates;
    private readonly SheetProblems problems = new();

    /// <param name="load">The text of a sheet by name, or null when there is none.</param>
    /// <param name="templateExists">Whether the game has a prop, person or character template of that name; without it only missing template names are reported.</param>
    /// <param name="levelTemplateExists">The same for the level scene templates; without it level templates are not looked up.</param>
    public SheetChecker(Func<string, string?> load, Func<string, bool>? templateExists = null, Func<string, bool>? levelTemplateExists = null)
    {
        source = new NamedSheets(load);
        templates = KnownNames.From(templateExists);
        levelTemplates = KnownNames.From(levelTemplateExists);
    }

    /// <param name="source">Where the sheets are, listed so that near misses of their names can be found.</param>
    /// <param name="templates">The prop, person and character templates of the game; without them only missing template names are reported.</param>
    /// <param name="levelTemplates">The level scene templates; without them level templates are not looked up.</param>
    public SheetChecker(ISheetSource source, IReadOnlyCollection<string>? templates = null, IReadOnlyCollection<string>? levelTemplates = null)
    {
        this.source = source;
        this.templates = KnownNames.From(templates);
        this.levelTemplates = KnownNames.From(levelTemplates);
    }

    public int SheetsRead { get; private set; }

    public IReadOnlyList<SheetProblem> Check()
    {
        problems.Clear();
        SheetsRead = 0;
        // The parser reports through the game's log; keep its chatter out of the report.
        var previous = D.Logger;
        var quiet = new Logger();
        quiet.AddSink(new MemorySink());
        D.Use(quiet);
        try
        {
            var settingsTable = Read(SettingsSheet, "the settings sheet");
            var settings = settingsTable == null ? null : SettingsCheck.Check(settingsTable, problems);
            if (settings == null)
                return problems.Sorted();
            var characters = CheckList<CharacterDef>(settings.sheetCharacters, "SHEET_CHARACTERS", d => d.Id);
            CharacterSense.Check(characters, templates, problems);
            var obstacles = CheckList<ObstacleDef>(settings.sheetObstacles, "SHEET_OBSTACLES", d => d.Id);
            ObstacleSense.Check(obstacles, templates, problems);
            var levels = CheckList<LevelDef>(settings.sheetLevels, "SHEET_LEVELS", d => d.Id.ToString(CultureInfo.InvariantCulture));
            if (levels.Ids != null && levels.Rows.Count == 0 && !problems.Any(levels.Sheet))
                problems.Add(levels.Sheet, 0, "", "no enabled level");
            LevelSense.Check(levels, characters.Ids, obstacles.Ids, levelTemplates, problems);
            if (!string.IsNullOrEmpty(settings.sheetTranslations) && Read(settings.sheetTranslations, "SHEET_TRANSLATIONS") is { } translations)
                TranslationsCheck.Check(translations, problems);
        }
        finally
        {
            D.Use(previous);
        }
        return problems.Sorted();
    }

    private SheetRows<T> CheckList<T>(string sheet, string settingKey, Func<T, string> id) where T : class, new()
    {
        var found = new SheetRows<T>(sheet);
        if (string.IsNullOrEmpty(sheet))
        {
            problems.Add(SettingsSheet, 0, settingKey, $"{settingKey} names no sheet");
            return found;
        }
        var table = Read(sheet, settingKey);
        if (table == null)
            return found;
        var header = SheetColumns.Check(table, SheetColumns.Of(typeof(T)), problems);
        if (header == null)
            return found;

        var ids = new HashSet<string>(StringComparer.Ordinal);
        found.Ids = ids;
        var firstRow = new Dictionary<string, int>(StringComparer.Ordinal);
        var fields = FieldBindings.For(typeof(T));
        var filter = typeof(T).GetCustomAttribute<Filter>();
        foreach (var (row, cells) in table.Rows)
        {
            var line = new Line(cells, header);
            // A row with a problem still holds its id, so that the sheets naming it do not report it as well.
            if (line.Cell("ID") is { } rawId)
                ids.Add(rawId);
            if (!SheetShape.Check(table, row, cells, problems))
                continue;
            if (filter != null && !CheckFilter(table.Name, row, filter.Id, line))
                continue;
            var unreadable = new HashSet<string>(StringComparer.Ordinal);
            bool complete = true;
            var probe = new T();
            foreach (var field in fields)
            {
                var column = field.Entry.Id ?? field.Name;
                var cell = line.Cell(column);
                if (cell == null)
                {
                    if (field.Entry.RequireValue)
                    {
                        problems.Add(sheet, row, column, "a value is required");
                        complete = false;
                    }
                    continue;
                }
                if (!TSVParser.TryGetValue(probe, field, cell, null, out _))
                {
                    problems.Add(sheet, row, column, $"'{cell}' is not a valid {Describe(field.FieldType)}");
                    unreadable.Add(column);
                }
            }
            if (!complete || TSVParser.ParseAttributes<T>(line, null) is not { } def)
                continue;
            var key = id(def);
            if (firstRow.TryGetValue(key, out int first))
                problems.Add(sheet, row, "ID", $"id '{key}' is already used in row {first}");
            else
                firstRow[key] = row;
            ids.Add(key);
            found.Rows.Add((row, def, new RowCells(header, cells, unreadable)));
        }
        return found;
    }

    /// <summary>Whether the row is in play; a flag that is neither true nor false is a slip that leaves the row out.</summary>
    private bool CheckFilter(string sheet, int row, string column, Line line)
    {
        if (line.Get(column, false))
            return true;
        var cell = line.Cell(column);
        if (cell != null && !string.Equals(cell, "false", StringComparison.OrdinalIgnoreCase))
            problems.Add(sheet, row, column, $"'{cell}' is neither TRUE nor FALSE; the game leaves the row out");
        return false;
    }

    /// <summary>The sheet's cells; a sheet found only under another letter case is read, and said so.</summary>
    private SheetTable? Read(string sheet, string namedBy)
    {
        string? text;
        try
        {
            text = source.Load(sheet);
            if (text == null)
            {
                var wanted = source.StoredNameOf(sheet);
                var sameButCase = source.StoredNames.FirstOrDefault(n => string.Equals(n, wanted, StringComparison.OrdinalIgnoreCase));
                if (sameButCase == null)
                {
                    problems.Add(sheet, 0, "", $"not found ({namedBy}){NearSheet(sheet, wanted)}");
                    return null;
                }
                problems.Add(sheet, 0, "", $"found only as '{sameButCase}', but the game asks for '{wanted}' with exactly those letters and would not find it: rename the file");
                text = source.LoadStored(sameButCase) ?? "";
            }
        }
        catch (IOException e)
        {
            problems.Add(sheet, 0, "", e.Message);
            return null;
        }
        SheetsRead++;
        return SheetTable.Read(sheet, text, problems);
    }

    private string NearSheet(string sheet, string wanted)
    {
        var names = source.StoredNames;
        // Spreadsheet downloads name the file after the document and the sheet ("Vortley - LEVELS.tsv").
        var near = NearNames.Closest(wanted, names) ??
                   names.FirstOrDefault(n => Path.GetFileNameWithoutExtension(n).EndsWith(sheet, StringComparison.OrdinalIgnoreCase));
        return near == null ? "" : $"; did you mean '{near}'? The game asks for '{wanted}'";
    }

    internal static string Describe(Type type) => type.IsEnum
        ? "value (one of " + string.Join(", ", Enum.GetNames(type)) + ")"
        : type.Name switch
        {
            "Single" => "number",
            "Int32" => "whole number",
            "Vector4" => "list of 4 numbers",
            "Vector3" => "list of 3 numbers",
            "Vector2" => "list of 2 numbers",
            _ => type.Name,
        };
}
