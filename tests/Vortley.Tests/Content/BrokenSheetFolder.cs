using Velmora.Vortley;
using Vortley.Tests.Smoke;

namespace Vortley.Tests.Content;

/// <summary>
/// The built-in sheet files with one fixture of BrokenSheets laid over them: a fixture's file
/// replaces the built-in one of the same name in any letter case, and its "removed" file lists
/// built-in files to leave out. Named like a folder, as the sheet server looks for a sheet.
/// </summary>
internal sealed class BrokenSheetFolder : ISheetSource
{
    public static readonly string Fixtures = Path.Combine(DesktopExe.RepositoryRoot, "tests", "Vortley.Tests", "Content", "BrokenSheets");

    public static readonly string BuiltIn = Path.Combine(DesktopExe.RepositoryRoot, "src", "Vortley", "assets", "sheets");

    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    public BrokenSheetFolder(string? fixture)
    {
        foreach (var path in Directory.GetFiles(BuiltIn, "*.tsv"))
            files[Path.GetFileName(path)] = File.ReadAllText(path);
        if (fixture == null)
            return;
        var folder = Path.Combine(Fixtures, fixture);
        var removed = Path.Combine(folder, "removed");
        foreach (var name in File.Exists(removed) ? File.ReadAllLines(removed) : [])
            files.Remove(name);
        foreach (var path in Directory.GetFiles(folder, "*.tsv"))
        {
            var name = Path.GetFileName(path);
            foreach (var same in files.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList())
                files.Remove(same);
            files[name] = File.ReadAllText(path);
        }
    }

    /// <summary>The fixture laid over the built-in files in a real folder, for the command itself.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in files)
            File.WriteAllText(Path.Combine(folder, name), text);
    }

    public string? Load(string name) => files.GetValueOrDefault(StoredNameOf(name));

    public IReadOnlyList<string> StoredNames => [.. files.Keys.Order(StringComparer.Ordinal)];

    public string? LoadStored(string storedName) => files.GetValueOrDefault(storedName);

    public string StoredNameOf(string name) => name + ".tsv";
}
