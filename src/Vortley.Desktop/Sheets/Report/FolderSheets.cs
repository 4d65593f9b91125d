using Engine.Resources;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>A designer's folder of sheets as the game's text resources, read as "sheets check" reads them.</summary>
public sealed class FolderSheets(string folder) : ITextResourceProvider
{
    public Task<string?> LoadAsync(string name) => Task.FromResult(SheetCommands.ReadSheet(folder, name));
}
