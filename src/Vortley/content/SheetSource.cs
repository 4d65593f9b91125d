namespace Velmora.Vortley;

/// <summary>Where the sheet check finds the sheets: by the exact name the game asks for, and by how they are stored, for near misses.</summary>
public interface ISheetSource
{
    /// <summary>The text stored under exactly the name the game asks for, or null when there is none.</summary>
    /// <exception cref="IOException">The sheet is there but cannot be read.</exception>
    string? Load(string name);

    /// <summary>How the sheets present are stored (file names, say); empty when that cannot be listed.</summary>
    IReadOnlyList<string> StoredNames { get; }

    /// <summary>The text of one of <see cref="StoredNames"/>.</summary>
    string? LoadStored(string storedName);

    /// <summary>How the sheet the game asks for by <paramref name="name"/> would be stored.</summary>
    string StoredNameOf(string name);
}

/// <summary>Sheets by name only, with nothing to list: the built-in sheets, or texts a test hands in.</summary>
public sealed class NamedSheets(Func<string, string?> load) : ISheetSource
{
    public string? Load(string name) => load(name);

    public IReadOnlyList<string> StoredNames => [];

    public string? LoadStored(string storedName) => load(storedName);

    public string StoredNameOf(string name) => name;
}
