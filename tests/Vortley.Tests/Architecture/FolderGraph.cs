using System.Text;

namespace Vortley.Tests.Layers;

/// <summary>One type of a folder naming a type of another folder.</summary>
internal readonly record struct TypeReference(string FromFolder, string From, string ToFolder, string To)
{
    public override string ToString() => $"{FromFolder}/{From} -> {ToFolder}/{To}";
}

/// <summary>The game's folders and the references between them, type by type.</summary>
internal sealed class FolderGraph
{
    public IReadOnlyCollection<string> Folders { get; }

    /// <summary>Every reference that crosses from one folder to another.</summary>
    public IReadOnlyList<TypeReference> Crossings { get; }

    /// <summary>Types of the assembly that no source file, or more than one folder, declares.</summary>
    public IReadOnlyList<string> Unplaced { get; }

    private readonly Dictionary<string, HashSet<string>> members;

    private FolderGraph(IReadOnlyCollection<string> folders, IReadOnlyList<TypeReference> crossings, IReadOnlyList<string> unplaced,
        Dictionary<string, HashSet<string>> members)
    {
        Folders = folders;
        Crossings = crossings;
        Unplaced = unplaced;
        this.members = members;
    }

    /// <summary>The methods and fields of the target that a crossing's code uses (methods of a generic target are not seen).</summary>
    public IReadOnlySet<string> MembersUsed(TypeReference crossing) =>
        members.TryGetValue(crossing.ToString(), out var set) ? set : new HashSet<string>();

    public static FolderGraph Build(SourceFolders sources, AssemblyReferences assembly)
    {
        var unplaced = new List<string>();
        string? FolderOf(TypeName type)
        {
            var folders = sources.FoldersOf(type.Namespace, type.TopLevel);
            if (folders.Count == 1)
                return folders.First();
            unplaced.Add(folders.Count == 0
                ? $"{type.Namespace}.{type.TopLevel}: no declaration found"
                : $"{type.Namespace}.{type.TopLevel}: declared in {string.Join(", ", folders.Order())}");
            return null;
        }

        var folderOf = assembly.References.Keys.ToDictionary(t => t, FolderOf);
        var crossings = new List<TypeReference>();
        var members = new Dictionary<string, HashSet<string>>();
        foreach (var (from, targets) in assembly.References)
        {
            if (folderOf[from] is not { } fromFolder)
                continue;
            foreach (var to in targets)
            {
                if (folderOf.GetValueOrDefault(to) is not { } toFolder || toFolder == fromFolder)
                    continue;
                var crossing = new TypeReference(fromFolder, from.Path, toFolder, to.Path);
                crossings.Add(crossing);
                if (assembly.Members.TryGetValue((from, to), out var used))
                    members[crossing.ToString()] = used;
            }
        }
        crossings.Sort((a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));
        return new FolderGraph(sources.Folders, crossings, unplaced.Distinct().Order().ToList(), members);
    }

    /// <summary>One line per folder: the folders it names, with the number of type references.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        foreach (var folder in Folders.Order())
        {
            var targets = Crossings.Where(c => c.FromFolder == folder)
                .GroupBy(c => c.ToFolder)
                .OrderBy(g => g.Key)
                .Select(g => $"{g.Key} ({g.Count()})");
            text.Append(folder).Append(" -> ").AppendLine(string.Join(", ", targets));
        }
        return text.ToString();
    }
}
