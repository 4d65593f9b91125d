using System.Globalization;
using Engine.Logging;
using Velmora.GameCore;
using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>A problem a designer has to fix, placed by sheet, spreadsheet row (1-based) and column.</summary>
public sealed record SheetProblem(string Sheet, int Row, string Column, string Message)
{
    public override string ToString() =>
        Row > 0 ? $"{Sheet} row {Row}, column {Column}: {Message}" : $"{Sheet}: {Message}";
}

/// <summary>
/// Reads a set of sheets the way the game will and lists everything it would stumble over: cells
/// that do not read, missing required values, duplicate ids, obstacles without a template the game
/// has, levels that name unknown characters or obstacles, levels without stars or with a score its
/// stars cannot sensibly give.
/// </summary>
public sealed class SheetChecker
{
    public const string SettingsSheet = "SETTINGS";

    /// <summary>Stars cycle through a level's points; more laps than this over the same spots is a design slip.</summary>
    public const int MaxLapsOverPoints = 3;

    private readonly Func<string, string?> load;
    private readonly Func<string, bool>? templateExists;
    private readonly Func<string, bool>? levelTemplateExists;
    private readonly List<SheetProblem> problems = [];
    private bool levelsRead;

    /// <param name="load">The text of a sheet by name, or null when there is none.</param>
    /// <param name="templateExists">Whether the game has a prop, person or character template of that name; without it only missing template names are reported.</param>
    /// <param name="levelTemplateExists">The same for the level scene templates; without it level templates are not looked up.</param>
    public SheetChecker(Func<string, string?> load, Func<string, bool>? templateExists = null, Func<string, bool>? levelTemplateExists = null)
    {
        this.load = load;
        this.templateExists = templateExists;
        this.levelTemplateExists = levelTemplateExists;
    }

    public int SheetsRead { get; private set; }

    public IReadOnlyList<SheetProblem> Check()
    {
        problems.Clear();
        SheetsRead = 0;
        // The parser reports through the game's log; keep its chatter out of the report.
        var previous = D.Logger;
        var quiet = new Logger();
        var warnings = new MemorySink();
        quiet.AddSink(warnings);
        D.Use(quiet);
        try
        {
            var settings = CheckSettings();
            if (settings == null)
                return problems;
            var characters = CheckList<CharacterDef>(settings.sheetCharacters, "SHEET_CHARACTERS", d => d.Id);
            foreach (var (row, def) in characters)
            {
                if (!Characters.IsUsableMass(def.MassWalk))
                    Add(settings.sheetCharacters, row, "MASS_WALK", MassRule);
                if (!Characters.IsUsableMass(def.MassCrawl))
                    Add(settings.sheetCharacters, row, "MASS_CRAWL", MassRule);
                if (templateExists != null && !templateExists(def.Template))
                    Add(settings.sheetCharacters, row, "PREFAB", $"no template '{def.Template}' for character '{def.Id}'; the game uses another character's");
            }
            var obstacles = CheckList<ObstacleDef>(settings.sheetObstacles, "SHEET_OBSTACLES", d => d.Id);
            CheckObstacleTemplates(settings.sheetObstacles, obstacles);
            int readBefore = SheetsRead;
            var levels = CheckList<LevelDef>(settings.sheetLevels, "SHEET_LEVELS", d => d.Id.ToString(CultureInfo.InvariantCulture));
            levelsRead = SheetsRead > readBefore;
            CheckLevels(settings.sheetLevels, levels, characters, obstacles);
            CheckTranslations(settings.sheetTranslations);
        }
        finally
        {
            D.Use(previous);
        }
        return problems;
    }

    private Settings? CheckSettings()
    {
        var text = Read(SettingsSheet, "the settings sheet");
        if (text == null)
            return null;
        var lines = TSVParser.SplitLines(text);
        if (lines.Length < 3)
        {
            Add(SettingsSheet, 0, "", "needs a title line, a header line and at least one row");
            return null;
        }
        var header = lines[1].Split('\t');
        int key = Array.FindIndex(header, c => string.Equals(c, "KEY", StringComparison.OrdinalIgnoreCase));
        int control = Array.FindIndex(header, c => string.Equals(c, ControllerModel.CONTROL_GROUP, StringComparison.OrdinalIgnoreCase));
        if (key < 0 || control < 0)
        {
            Add(SettingsSheet, 2, key < 0 ? "KEY" : "CONTROL", "the header needs the columns KEY and CONTROL");
            return null;
        }

        var bindings = FieldBindings.For(typeof(Settings)).ToDictionary(b => b.Entry.Id!, StringComparer.Ordinal);
        var probe = new Settings();
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var cells = lines[i].Split('\t');
            if (cells.Length <= key || cells[key].Length == 0)
                continue;
            if (!bindings.TryGetValue(cells[key], out var field))
            {
                Add(SettingsSheet, i + 1, "KEY", $"'{cells[key]}' names no setting");
                continue;
            }
            for (int c = 0; c < header.Length && c < cells.Length; c++)
            {
                if (c == key || header[c].Length == 0 || !IsValueColumn(header[c], c, control))
                    continue;
                if (cells[c].Length == 0 && c != control)
                    continue;
                if (!TSVParser.TryGetValue(probe, field, cells[c], null, out _))
                    Add(SettingsSheet, i + 1, header[c], $"'{cells[c]}' is not a valid {Describe(field.FieldType)}");
            }
        }

        var settings = new Settings();
        settings.Parse(text, ControllerModel.CONTROL_GROUP, null);
        return settings;
    }

    /// <summary>Designers keep remarks in a column of this name; every other column is a test group.</summary>
    public const string NotesColumn = "NOTES";

    private static bool IsValueColumn(string name, int index, int control) =>
        index == control || !string.Equals(name, NotesColumn, StringComparison.OrdinalIgnoreCase);

    private List<(int Row, T Def)> CheckList<T>(string sheet, string settingKey, Func<T, string> id) where T : class, new()
    {
        var found = new List<(int, T)>();
        if (string.IsNullOrEmpty(sheet))
        {
            Add(SettingsSheet, 0, settingKey, $"{settingKey} names no sheet");
            return found;
        }
        var text = Read(sheet, settingKey);
        if (text == null)
            return found;
        var lines = TSVParser.SplitLines(text);
        if (lines.Length < 3)
        {
            Add(sheet, 0, "", "needs a title line, a header line and at least one row");
            return found;
        }

        Header header;
        try
        {
            header = new Header(lines[1]);
        }
        catch (DuplicateColumnException e)
        {
            Add(sheet, 2, e.Column, "this column name appears twice");
            return found;
        }

        var fields = FieldBindings.For(typeof(T));
        foreach (var field in fields)
        {
            var column = field.Entry.Id ?? field.Name;
            if (!header.GetIdx(column, out _) && field.Entry.RequireValue)
                Add(sheet, 2, column, "this required column is missing");
        }

        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        var filter = RecordBindings<T>.Filter;
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var line = new Line(lines[i].Split('\t'), header);
            if (filter != null && !line.Get(filter.Id, false))
                continue;
            bool complete = true;
            var probe = new T();
            foreach (var field in fields)
            {
                var column = field.Entry.Id ?? field.Name;
                var cell = line.Cell(column);
                if (cell == null)
                {
                    if (field.Entry.RequireValue && header.GetIdx(column, out _))
                    {
                        Add(sheet, i + 1, column, "a value is required");
                        complete = false;
                    }
                    continue;
                }
                if (!TSVParser.TryGetValue(probe, field, cell, null, out _))
                    Add(sheet, i + 1, column, $"'{cell}' is not a valid {Describe(field.FieldType)}");
            }
            if (!complete)
                continue;
            var def = TSVParser.ParseAttributes<T>(line, null);
            if (def == null)
                continue;
            var key = id(def);
            if (ids.TryGetValue(key, out int first))
                Add(sheet, i + 1, "ID", $"id '{key}' is already used in row {first}");
            else
                ids[key] = i + 1;
            found.Add((i + 1, def));
        }
        return found;
    }

    /// <summary>The spawner takes an obstacle from the pool its template names; without one it cannot place it.</summary>
    private void CheckObstacleTemplates(string sheet, List<(int Row, ObstacleDef Def)> obstacles)
    {
        foreach (var (row, def) in obstacles)
        {
            if (string.IsNullOrEmpty(def.Template))
                Add(sheet, row, "PREFAB", $"obstacle '{def.Id}' names no template");
            else if (templateExists != null && !templateExists(def.Template))
                Add(sheet, row, "PREFAB", $"no template '{def.Template}' for obstacle '{def.Id}'");
            if (!SheetLimits.IsUsableMass(def.Mass))
                Add(sheet, row, "MASS", MassRule + "; the game uses " + Number(new ObstacleDef().Mass.min));
            if (!SheetLimits.IsUsableScale(def.Scale))
                Add(sheet, row, "SCALE", $"must be above 0 and at most {Number(SheetLimits.MaxScale)}; the game uses {Number(new ObstacleDef().Scale.min)}");
        }
    }

    private void CheckLevels(string sheet, List<(int Row, LevelDef Def)> levels,
        List<(int Row, CharacterDef Def)> characters, List<(int Row, ObstacleDef Def)> obstacles)
    {
        if (levels.Count == 0 && !string.IsNullOrEmpty(sheet) && levelsRead)
            Add(sheet, 0, "", "no enabled level");
        var characterIds = characters.Select(c => c.Def.Id).ToHashSet(StringComparer.Ordinal);
        var obstacleIds = obstacles.Select(o => o.Def.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var (row, level) in levels)
        {
            if (level.Id < 0)
                Add(sheet, row, "ID", "a negative id drops the level");
            if (levelTemplateExists != null && !levelTemplateExists(level.Template))
                Add(sheet, row, "PREFAB", $"no level template '{level.Template}'; the game uses another level's");
            if (!SheetLimits.IsUsablePrepopulate(level.ObstaclePrepopulate))
                Add(sheet, row, "OBSTACLE_PREPOPULATE", $"{level.ObstaclePrepopulate} is more than {SheetLimits.MaxObstaclePrepopulate}; the game uses {SheetLimits.MaxObstaclePrepopulate}");
            if (!characterIds.Contains(level.Character))
                Add(sheet, row, "CHARACTER", $"no character '{level.Character}' in the characters sheet");
            foreach (var item in level.Obstacles.items)
            {
                if (!obstacleIds.Contains(item.id ?? string.Empty))
                    Add(sheet, row, "OBSTACLES", $"no obstacle '{item.id}' in the obstacles sheet");
            }
            int points = level.Points.points.Count;
            if (level.Points.SkippedPieces > 0)
                Add(sheet, row, "POINTS", $"{level.Points.SkippedPieces} star point(s) do not read as x,y,z numbers and are left out");
            if (points == 0)
                Add(sheet, row, "POINTS", "the level has no star points");
            else if (level.Score > points * MaxLapsOverPoints)
                Add(sheet, row, "SCORE", $"{level.Score} stars over {points} points is more than {MaxLapsOverPoints} laps of them");
            if (level.Score < 1)
                Add(sheet, row, "SCORE", "a level needs at least one star to win");
            var d = level.Distances;
            if (!(d.X < d.Y) || d.Z < d.X || d.Z > d.Y)
                Add(sheet, row, "DISTANCES", "expected min < max with the start between them");
        }
    }

    private void CheckTranslations(string sheet)
    {
        if (string.IsNullOrEmpty(sheet))
            return;
        var text = Read(sheet, "SHEET_TRANSLATIONS");
        if (text == null)
            return;
        var lines = TSVParser.SplitLines(text);
        if (lines.Length < 3)
        {
            Add(sheet, 0, "", "needs a title line, a header line and at least one row");
            return;
        }
        Header header;
        try
        {
            header = new Header(lines[1]);
        }
        catch (DuplicateColumnException e)
        {
            Add(sheet, 2, e.Column, "this column name appears twice");
            return;
        }
        if (!header.GetIdx(Translations.DEFAULT_LANGUAGE, out _))
            Add(sheet, 2, Translations.DEFAULT_LANGUAGE, "the fallback language column is missing");
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var line = new Line(lines[i].Split('\t'), header);
            if (line.Cell(Translations.FIELD_TYPE) != null)
                continue;
            var key = line.Cell(Translations.FIELD_ID) ?? line.Cell(Translations.DEFAULT_LANGUAGE);
            if (key == null)
                continue;
            if (ids.TryGetValue(key, out int first))
                Add(sheet, i + 1, Translations.FIELD_ID, $"id '{key}' is already used in row {first}");
            else
                ids[key] = i + 1;
        }
    }

    private string? Read(string sheet, string what)
    {
        string? text;
        try
        {
            text = load(sheet);
        }
        catch (IOException e)
        {
            Add(sheet, 0, "", e.Message);
            return null;
        }
        if (text == null)
        {
            Add(sheet, 0, "", $"not found ({what})");
            return null;
        }
        SheetsRead++;
        return text;
    }

    private static readonly string MassRule = $"must be above 0 and at most {Number(SheetLimits.MaxMass)}";

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void Add(string sheet, int row, string column, string message) => problems.Add(new SheetProblem(sheet, row, column, message));

    private static string Describe(Type type) => type.IsEnum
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
