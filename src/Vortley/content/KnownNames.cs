namespace Velmora.Vortley;

/// <summary>Names the game defines (templates, say), for "is there one" and for "did you mean".</summary>
internal sealed class KnownNames
{
    private readonly Func<string, bool>? exists;
    private readonly IReadOnlyCollection<string> names;

    private KnownNames(Func<string, bool>? exists, IReadOnlyCollection<string> names)
    {
        this.exists = exists;
        this.names = names;
    }

    /// <summary>Names that are not looked up at all.</summary>
    public static KnownNames None { get; } = new(null, []);

    /// <summary>Looked up by a test only: the suggestions then come from the sheet's other rows.</summary>
    public static KnownNames From(Func<string, bool>? exists) => exists == null ? None : new(exists, []);

    public static KnownNames From(IReadOnlyCollection<string>? names) =>
        names == null ? None : new(names.Contains, names);

    public bool Checked => exists != null;

    public bool Has(string name) => exists == null || exists(name);

    /// <summary>The did-you-mean over the game's names and those of <paramref name="used"/> that it has.</summary>
    public string Hint(string name, IEnumerable<string> used) => NearNames.Hint(name, names.Concat(used.Where(Has)).Distinct());
}
