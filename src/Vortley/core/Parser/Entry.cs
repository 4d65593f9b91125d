namespace Velmora.Parser;

/// <summary>Binds a field to a sheet column.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class Entry : Attribute
{
    public Entry() { }

    public Entry(string id) => Id = id;

    public Entry(bool requireValue) => RequireValue = requireValue;

    public Entry(string id, bool requireValue)
    {
        Id = id;
        RequireValue = requireValue;
    }

    /// <summary>Column name; the field's own name when absent (list mode only).</summary>
    public string? Id { get; }

    /// <summary>List mode: a row without text in this column yields no record.</summary>
    public bool RequireValue { get; }

    /// <summary>Text fields: a composite format with the cell text as {0}.</summary>
    public string? Format { get; set; }
}

/// <summary>Names a flag column; rows whose cell does not read as true yield no record.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false)]
public sealed class Filter(string id) : Attribute
{
    public string Id { get; } = id;
}

/// <summary>A record type that reads itself from one cell.</summary>
public interface ITSVParsable
{
    bool Parse(string str);
}

/// <summary>A self-reading record type that also reads straight from the sheet text, without a string for the cell.</summary>
public interface ITSVSpanParsable : ITSVParsable
{
    bool Parse(ReadOnlySpan<char> text);
}

/// <summary>Reads one data row into a record, or returns nothing.</summary>
public delegate T? ParseDelegate<T>(Line line, object? payload);
