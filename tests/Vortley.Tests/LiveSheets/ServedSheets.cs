using System.Collections.Concurrent;
using System.Web;
using Velmora.Parser;
using Vortley.Tests.Download;

namespace Vortley.Tests.LiveSheets;

/// <summary>
/// The built-in sheets served over HTTP from memory, editable while a game reads them, with the
/// game's sheet service pointed at them for the life of the object (no change counter: reloads are
/// asked for by the test).
/// </summary>
public sealed class ServedSheets : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly string previousPattern = TSVDownloader.UPDATE_URL;
    private readonly string previousVersion = TSVDownloader.VERSION_URL;
    private readonly LocalHttpServer server;

    public ServedSheets()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Smoke.DesktopExe.RepositoryRoot, "src", "Vortley", "assets", "sheets"), "*.tsv"))
            texts[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
        server = new LocalHttpServer(Answer);
        TSVDownloader.UPDATE_URL = TSVDownloader.MakePattern(server.Url(""), "doc");
        TSVDownloader.VERSION_URL = string.Empty;
    }

    /// <summary>How many times a sheet was asked for.</summary>
    public int Requests(string sheet) => server.Targets.Count(t => t.Contains("sheet=" + sheet + "&", StringComparison.Ordinal));

    /// <summary>Changes one cell of a sheet: row counted from 1 as in a spreadsheet, column by header name.</summary>
    public void SetCell(string sheet, int row, string column, string value)
    {
        var lines = texts[sheet].Split('\n');
        int index = Array.IndexOf(lines[1].TrimEnd('\r').Split('\t'), column);
        Assert.True(index >= 0, $"{sheet} has no column {column}");
        var cells = lines[row - 1].TrimEnd('\r').Split('\t');
        cells[index] = value;
        lines[row - 1] = string.Join('\t', cells);
        texts[sheet] = string.Join('\n', lines);
    }

    public async ValueTask DisposeAsync()
    {
        TSVDownloader.UPDATE_URL = previousPattern;
        TSVDownloader.VERSION_URL = previousVersion;
        await server.DisposeAsync();
    }

    private Task Answer(string target, Stream client, CancellationToken stop)
    {
        var query = HttpUtility.ParseQueryString(new Uri("http://x" + target).Query);
        var sheet = query["sheet"] ?? string.Empty;
        return texts.TryGetValue(sheet, out var text)
            ? LocalHttpServer.Status(200, "OK", text)(target, client, stop)
            : LocalHttpServer.Status(404, "Not Found")(target, client, stop);
    }
}
