using System.Text.RegularExpressions;

namespace Vortley.Tests.Layers;

/// <summary>
/// Which folder of the game's sources declares each type. The folders share namespaces, so the
/// namespace says nothing; the files do. Sub-folders count as their top folder (core/Parser is core).
/// </summary>
internal sealed partial class SourceFolders
{
    private readonly Dictionary<string, HashSet<string>> foldersByType = [];

    public IReadOnlyCollection<string> Folders { get; }

    private SourceFolders(IReadOnlyCollection<string> folders) => Folders = folders;

    /// <summary>The folder that holds Vortley.slnx.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vortley.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException($"No Vortley.slnx above {AppContext.BaseDirectory}.");
        }
    }

    public static SourceFolders Scan(string root)
    {
        var folders = Directory.GetDirectories(root)
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj"))
            .Select(name => name!)
            .ToArray();
        var result = new SourceFolders(folders);
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
                result.Read(File.ReadAllText(file), folder);
        }
        return result;
    }

    /// <summary>The folders declaring a type of this namespace and metadata name (Name`2 for generics); nested types included.</summary>
    public IReadOnlyCollection<string> FoldersOf(string ns, string metadataName) =>
        foldersByType.TryGetValue(Key(ns, metadataName), out var set) ? set : [];

    private void Read(string text, string folder)
    {
        var nsMatch = NamespaceLine().Match(text);
        string ns = nsMatch.Success ? nsMatch.Groups["ns"].Value : string.Empty;
        foreach (Match m in Declaration().Matches(text))
        {
            string name = m.Groups["name"].Value;
            if (m.Groups["generic"].Success)
                name += "`" + (m.Groups["generic"].Value.Count(c => c == ',') + 1);
            var key = Key(ns, name);
            if (!foldersByType.TryGetValue(key, out var set))
                foldersByType[key] = set = [];
            set.Add(folder);
        }
    }

    private static string Key(string ns, string name) => ns + "|" + name;

    [GeneratedRegex(@"^\s*namespace\s+(?<ns>[\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A declaration starts its line, after any modifiers, so prose in comments does not count.
    [GeneratedRegex(
        @"^[ \t]*(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|file|unsafe|new|ref)\s+)*" +
        @"(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?|delegate\s+[\w.<>\[\]?, ]+?)\s+(?<name>[A-Za-z_]\w*)(?<generic><[^>]*>)?\s*(?:[({:;\r\n]|where\b)",
        RegexOptions.Multiline)]
    private static partial Regex Declaration();
}
