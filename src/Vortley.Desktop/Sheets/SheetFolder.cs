using Velmora.Vortley;

namespace Vortley.Desktop.Sheets;

/// <summary>
/// A folder of sheet files for the check: a sheet is the file named after it plus ".tsv", with
/// exactly those letters, as the sheet server looks for it; the folder's other sheet files are
/// listed so that the check can point at one whose name is only nearly right.
/// </summary>
public sealed class SheetFolder(string folder) : ISheetSource
{
    public const string Extension = ".tsv";

    private IReadOnlyList<string>? storedNames;

    public string? Load(string name) => SheetCommands.ReadSheet(folder, name);

    public IReadOnlyList<string> StoredNames => storedNames ??= List();

    private List<string> List()
    {
        try
        {
            return [.. Directory.EnumerateFiles(folder)
                .Select(Path.GetFileName)
                .OfType<string>()
                .Where(n => n.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a listing the check still finds every exactly named sheet.
            return [];
        }
    }

    public string? LoadStored(string storedName) =>
        StoredNames.Contains(storedName) ? SheetFile.Read(Path.Combine(folder, storedName)) : null;

    public string StoredNameOf(string name) => name + Extension;
}
