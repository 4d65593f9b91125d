namespace Velmora.Parser;

/// <summary>Reads tab-separated sheets: a title line, a header line, then one row per record or setting.</summary>
public static class TSVParser
{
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
            if (string.Equals(cell, "KEY", StringComparison.OrdinalIgnoreCase))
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

    /// <summary>Converts one cell's text for one field; false leaves the field as it is.</summary>
    public static bool TryGetValue<T>(T obj, FieldBinding fieldInfo, string str, Entry? attribute, out object? value) where T : class
    {
        var type = fieldInfo.FieldType;
        value = null;
        if (type == typeof(string))
        {
            var format = (attribute ?? fieldInfo.Entry).Format;
            value = string.IsNullOrEmpty(format) ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, str);
            return true;
        }
        if (type == typeof(float))
        {
            if (!CellReader.TryFloat(str, out float f))
                return false;
            value = f;
            return true;
        }
        if (type == typeof(int))
        {
            if (!CellReader.TryInt(str, out int n))
                return false;
            value = n;
            return true;
        }
        if (type == typeof(bool))
        {
            value = string.Equals(str, "true", StringComparison.OrdinalIgnoreCase);
            return true;
        }
        if (type.IsEnum)
        {
            // Member names only, exactly: numbers and other spellings are designer mistakes.
            if (Array.IndexOf(Enum.GetNames(type), str) >= 0)
            {
                value = Enum.Parse(type, str);
                return true;
            }
            D.LogWarning("Illegal ENUM value '" + str + "', field name " + fieldInfo.Name);
            return false;
        }
        D.LogError("Not supported on " + type.Name);
        return false;
    }
}
