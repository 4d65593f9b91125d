using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Velmora.Parser;

/// <summary>Reads tab-separated sheets: a title line, a header line, then one row per record or setting.</summary>
public static class TSVParser
{
    private const string SHEET_PREFIX = "SHEET_";
    private const string KEY_COLUMN = "KEY";
    private const int DEFAULT_WEIGHT = 100;

    // "\r\n" comes first so it is taken as one break before a lone "\r" is considered.
    private static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];

    public static string[] SplitLines(string text) => text.Split(LineBreaks, StringSplitOptions.None);

    /// <summary>List mode: runs the row reader on every data row and collects the non-empty results.</summary>
    public static bool Parse<T>(string? text, ICollection<T>? list, ParseDelegate<T> parser, object? payload)
    {
        if (string.IsNullOrEmpty(text))
        {
            D.LogWarning("Cannot parse data. Text is empty or null: " + text);
            return false;
        }
        var lines = SplitLines(text);
        if (lines.Length < 3)
            return false;
        var header = new Header(lines[1]);
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            try
            {
                var record = parser(new Line(lines[i].Split('\t'), header), payload);
                if (list != null && record != null)
                    list.Add(record);
            }
            catch (Exception e)
            {
                D.LogWarning("Error parsing data @id=" + i + ": " + e.Message);
            }
        }
        return true;
    }

    /// <summary>The standard row reader: a new record filled from the columns bound on its fields.</summary>
    public static T? ParseAttributes<T>(Line line, object? payload) where T : class, new()
    {
        var filter = RecordBindings<T>.Filter;
        if (filter != null && !line.Get(filter.Id, false))
            return null;

        var record = new T();
        foreach (var field in RecordBindings<T>.Fields)
        {
            var entry = field.Entry;
            var column = entry.Id;
            if (string.IsNullOrEmpty(column))
            {
                column = field.Name;
                D.Log("No 'Id' defined on field " + field.Name);
            }
            var text = line.Cell(column);
            if (text == null)
            {
                if (entry.RequireValue)
                {
                    D.Log("Value not defined on column: " + column);
                    return null;
                }
                continue;
            }
            if (TryGetValue(record, field, text, entry, out var value))
                field.SetValue(record, value);
        }
        return record;
    }

    /// <summary>Settings mode: each row's "KEY" names a field; the value comes from the base column or the last non-empty override.</summary>
    public static bool ParseSettings<T>(string? text, T obj, string? baseColumn, List<string>? overrideColumns) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            D.LogWarning("Cannot parse data. Text is empty or null: " + text);
            return false;
        }
        if (string.IsNullOrEmpty(baseColumn))
        {
            D.LogWarning("Cannot parse data. No column specified");
            return false;
        }
        var lines = SplitLines(text);
        if (lines.Length < 3)
            return false;

        if (overrideColumns != null)
        {
            for (int i = 0; i < overrideColumns.Count; i++)
                overrideColumns[i] = overrideColumns[i].ToUpperInvariant();
        }

        int keyColumn = -1;
        int valueColumn = -1;
        var overrideIndices = new List<int>();
        var headerCells = lines[1].Split('\t');
        for (int j = 0; j < headerCells.Length; j++)
        {
            var cell = headerCells[j];
            if (string.Equals(cell, KEY_COLUMN, StringComparison.OrdinalIgnoreCase))
                keyColumn = j;
            if (string.Equals(cell, baseColumn, StringComparison.OrdinalIgnoreCase))
                valueColumn = j;
            if (overrideColumns != null && overrideColumns.Contains(cell.ToUpperInvariant()))
                overrideIndices.Add(j);
        }
        if (keyColumn < 0 || valueColumn < 0)
            return false;

        var bindings = new Dictionary<string, FieldBinding>(StringComparer.Ordinal);
        foreach (var binding in FieldBindings.For(obj.GetType()))
        {
            var id = binding.Entry.Id;
            if (string.IsNullOrEmpty(id))
                throw new InvalidOperationException($"Field '{binding.Name}' of {obj.GetType().Name} has no column id.");
            if (!bindings.TryAdd(id, binding))
                throw new InvalidOperationException($"Column id '{id}' is bound twice on {obj.GetType().Name}.");
        }

        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            try
            {
                var cells = lines[i].Split('\t');
                if (cells.Length <= keyColumn || cells.Length <= valueColumn)
                    continue;
                if (!bindings.TryGetValue(cells[keyColumn], out var field))
                    continue;
                string value = cells[valueColumn];
                for (int k = overrideIndices.Count - 1; k >= 0; k--)
                {
                    int idx = overrideIndices[k];
                    if (idx < cells.Length && cells[idx].Length > 0)
                    {
                        value = cells[idx];
                        break;
                    }
                }
                if (TryGetValue(obj, field, value, null, out var converted))
                    field.SetValue(obj, converted);
            }
            catch (Exception e)
            {
                D.LogWarning("Error parsing data @id=" + i + ": " + e.Message);
            }
        }
        return true;
    }

    /// <summary>Every non-empty cell outside "KEY" of the rows whose key starts with "SHEET_".</summary>
    public static HashSet<string> GetSheets(string? text)
    {
        var sheets = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            D.LogWarning("Cannot parse data. Text is empty or null: " + text);
            return sheets;
        }
        var lines = SplitLines(text);
        if (lines.Length < 3)
            return sheets;
        var headerCells = lines[1].Split('\t');
        int keyColumn = Array.FindLastIndex(headerCells, c => string.Equals(c, KEY_COLUMN, StringComparison.OrdinalIgnoreCase));
        if (keyColumn < 0)
            return sheets;
        for (int i = 2; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            if (cells.Length <= keyColumn || !cells[keyColumn].StartsWith(SHEET_PREFIX, StringComparison.OrdinalIgnoreCase))
                continue;
            int width = Math.Min(cells.Length, headerCells.Length);
            for (int j = 0; j < width; j++)
            {
                if (j != keyColumn && cells[j].Length > 0)
                    sheets.Add(cells[j]);
            }
        }
        return sheets;
    }

    /// <summary>Converts one cell's text for one field; false leaves the field as it is.</summary>
    public static bool TryGetValue<T>(T obj, FieldBinding fieldInfo, string str, Entry? attribute, out object? value) where T : class
    {
        value = null;
        switch (fieldInfo.Kind)
        {
            case FieldKind.TEXT:
                var format = (attribute ?? fieldInfo.Entry).Format;
                value = string.IsNullOrEmpty(format) ? str : string.Format(CultureInfo.InvariantCulture, format, str);
                return true;
            case FieldKind.FLOAT:
                return CellReader.TryFloat(str, out float f) && Box(f, out value);
            case FieldKind.INT:
                return CellReader.TryInt(str, out int n) && Box(n, out value);
            case FieldKind.BOOL:
                value = string.Equals(str, "true", StringComparison.OrdinalIgnoreCase);
                return true;
            case FieldKind.RANGE:
                return TryRange(str, out var range) && Box(range, out value);
            case FieldKind.MATERIAL_PROP:
                return TryMaterial(str, out var material) && Box(material, out value);
        }

        if (fieldInfo.ReadsCurrentValue && fieldInfo.GetValue(obj) is ITSVParsable current)
        {
            // Filled in place: a record's own default object carries over what the text leaves out.
            if (!current.Parse(str))
                return false;
            value = current;
            return true;
        }
        if (fieldInfo.ImplementsParsable)
        {
            var fresh = fieldInfo.CreateParsable();
            if (!fresh.Parse(str))
                return false;
            value = fresh;
            return true;
        }

        switch (fieldInfo.Kind)
        {
            case FieldKind.WEIGHTED_LIST:
                value = ReadWeightedList(str);
                return true;
            case FieldKind.VECTOR2:
                return Utilities.TryParse(str, out Vector2 v2) && Box(v2, out value);
            case FieldKind.VECTOR3:
                return Utilities.TryParse(str, out Vector3 v3) && Box(v3, out value);
            case FieldKind.VECTOR4:
                return Utilities.TryParse(str, out Vector4 v4) && Box(v4, out value);
            case FieldKind.VECTOR2_INT:
                return TryInts(str, 2, out var i2) && Box(new Vector2Int(i2[0], i2[1]), out value);
            case FieldKind.VECTOR3_INT:
                return TryInts(str, 3, out var i3) && Box(new Vector3Int(i3[0], i3[1], i3[2]), out value);
            case FieldKind.COLOR:
                return CellReader.TryColor(str, out var color) && Box(color, out value);
            case FieldKind.INT_ARRAY:
                value = str.Split(',').Select(p => CellReader.TryInt(p, out int e) ? e : 0).ToArray();
                return true;
            case FieldKind.FLOAT_ARRAY:
                value = str.Split(',').Select(p => CellReader.TryFloat(p, out float e) ? e : 0f).ToArray();
                return true;
            case FieldKind.ENUM:
                // Member names only, exactly: numbers and other spellings are designer mistakes.
                if (fieldInfo.EnumMembers!.TryGetValue(str, out var member))
                {
                    value = member;
                    return true;
                }
                D.LogWarning("Illegal ENUM value '" + str + "', field name " + fieldInfo.Name);
                return false;
            default:
                D.LogError("Not supported on " + fieldInfo.FieldType.Name);
                return false;
        }
    }

    private static bool Box<TValue>(TValue v, out object? value) where TValue : struct
    {
        value = v;
        return true;
    }

    private static bool TryRange(string str, out Range range)
    {
        range = default;
        var p = str.Split(',');
        if (!CellReader.TryFloat(p[0], out float min))
            return false;
        float max = min;
        if (p.Length > 1 && !CellReader.TryFloat(p[1], out max))
            return false;
        range = new Range(min, max);
        return true;
    }

    private static bool TryMaterial(string str, out MaterialProp material)
    {
        material = default;
        var p = str.Split(',');
        if (!CellReader.TryColor(p[0], out var color))
            return false;
        Color emission = new(0, 0, 0, 0);
        if (p.Length > 1 && !CellReader.TryColor(p[1], out emission))
            return false;
        material = new MaterialProp(color, emission);
        return true;
    }

    private static WeightedList ReadWeightedList(string str)
    {
        var list = new WeightedList();
        foreach (var piece in str.Split(','))
        {
            var parts = piece.Split(':');
            if (parts[0].Length == 0)
                continue;
            int weight = parts.Length > 1 && CellReader.TryPlainInt(parts[1], out int w) ? w : DEFAULT_WEIGHT;
            list.items.Add(new WeightedList.Item { id = parts[0], weight = weight });
        }
        return list;
    }

    private static bool TryInts(string str, int count, out int[] values)
    {
        values = new int[count];
        var p = str.Split(',');
        if (p.Length < count)
            return false;
        for (int i = 0; i < count; i++)
        {
            if (!CellReader.TryInt(p[i], out values[i]))
                return false;
        }
        return true;
    }
}
