/*
 * Runs the sheet server on a temporary folder and checks that edits there are noticed. One test
 * asks the server for its version number over HTTP, while the other two run a headless game
 * against it and follow the game's log. Edits to level 1 go through one helper that replaces the
 * file by a rename, and the log prefix for that level's title shows which sheet the game has
 * loaded. Where the server picks its own port, its address is read from its start-up hint, so the
 * server must be up before anything else can connect.
 */
using System.Diagnostics;

namespace Vortley.Tests.Smoke;

/// <summary>The real executable against the real sheet server: a save in the folder reaches the running game.</summary>
public sealed class LiveSheetsTests
{
    /// <summary>
    /// The tests append the expected title and a closing bracket, so a longer title that merely
    /// starts the same does not match.
    /// </summary>
    private const string TitleLine = "SetLevel: [LevelData id=1 title=";

    /// <summary>Replaces level 1's title the way editors save: a new file renamed over the old one.</summary>
    private static void SaveLevelOneTitle(string folder, string title)
    {
        var path = Path.Combine(folder, "LEVELS.tsv");
        var lines = File.ReadAllLines(path);
        // Row 0 is a heading, row 1 holds the column names and row 2 must be level 1. The column
        // is found by name, so sheets with different columns work; without a TITLE column the
        // index is -1 and the assignment throws.
        var cells = lines[2].Split('\t');
        cells[Array.IndexOf(lines[1].Split('\t'), "TITLE")] = title;
        lines[2] = string.Join('\t', cells);
        // The temporary file sits in the same folder so that the move is a plain rename, and a
        // reader never meets a half-written sheet. Its own appearance must not count as a change:
        // the tests expect one version step per save.
        var temporary = path + ".saving";
        File.WriteAllLines(temporary, lines);
        File.Move(temporary, path, overwrite: true);
    }

    [Fact]
    public async Task The_server_counts_saves_of_its_sheets_at_once_and_nothing_else()
    {
        using var temp = new TempFolder();
        var folder = temp.File("sheets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "LEVELS.tsv"), "title\nID\tTITLE\n1\tOne\n");
        using var server = DesktopExe.Start(["sheets", "serve", folder, "--port", "0"]);
        var hint = server.WaitForLine(l => l.StartsWith("Start the game with:", StringComparison.Ordinal));
        // Takes the word after "--sheet-service" in the hint, which is the address with the port
        // the server chose for port 0.
        var address = hint.Split(' ', StringSplitOptions.RemoveEmptyEntries).SkipWhile(w => w != "--sheet-service").ElementAt(1);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        string Version(string query = "") => $"{address}/googleproxy/proxy.php?id=&action=version{query}";

        Assert.Equal("1", await http.GetStringAsync(Version()));

        // A waiting request answers as soon as the save lands, not when its wait runs out.
        var waiting = http.GetStringAsync(Version("&since=1"));
        // Gives the request time to reach the server and settle into its wait; an early answer
        // would show here as a completed task.
        await Task.Delay(300);
        Assert.False(waiting.IsCompleted, "the request did not wait for a change");
        var clock = Stopwatch.StartNew();
        SaveLevelOneTitle(folder, "Two");
        Assert.Equal("2", await waiting);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the change took {clock.Elapsed.TotalSeconds:F2} s to be seen");

        // An editor's own files, and a version already behind, change nothing or answer at once.
        File.WriteAllText(Path.Combine(folder, ".LEVELS.tsv.swp"), "x");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
        // Leaves time for a wrongly counted change to show. The next request names version 1,
        // already behind 2, so it returns the current number without waiting.
        await Task.Delay(1000);
        Assert.Equal("2", await http.GetStringAsync(Version("&since=1")));

        // A new sheet and a removed one count as changes too.
        File.WriteAllText(Path.Combine(folder, "EXTRA.tsv"), "title\nID\n");
        // Naming the current version makes the request wait if the server has not noticed the new
        // file yet, so no sleep is needed.
        Assert.Equal("3", await http.GetStringAsync(Version("&since=2")));
        File.Delete(Path.Combine(folder, "EXTRA.tsv"));
        Assert.Equal("4", await http.GetStringAsync(Version("&since=3")));

        using var bad = await http.GetAsync(Version("&since=soon"));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains(server.Lines, l => l.StartsWith("Sheets changed: version 4", StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_title_shows_in_the_running_development_build_within_about_a_second()
    {
        using var temp = new TempFolder();
        var folder = temp.File("sheets");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(DesktopExe.RepositoryRoot, "src", "Vortley", "assets", "sheets"), "*.tsv"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));

        using var server = DesktopExe.Start(["sheets", "serve", folder, "--port", "0"]);
        var hint = server.WaitForLine(l => l.StartsWith("Start the game with:", StringComparison.Ordinal));
        var address = hint.Split(' ', StringSplitOptions.RemoveEmptyEntries).SkipWhile(w => w != "--sheet-service").ElementAt(1);

        // A day of running time keeps the game from ending by itself while the test waits on it.
        using var game = DesktopExe.Start(["--headless", "--dev", "--seconds", "86400", "--sheet-service", address, "--data-dir", temp.File("data")]);
        game.WaitForLine(l => l.Contains(TitleLine + "First Steps]", StringComparison.Ordinal));
        // Saving only after the watch has begun keeps start-up time out of the measurement.
        game.WaitForLine(l => l.Contains("Watching the sheet service for changes", StringComparison.Ordinal));
        int pid = game.ProcessId;

        var clock = Stopwatch.StartNew();
        SaveLevelOneTitle(folder, "Saved While Running");
        game.WaitForLine(l => l.Contains(TitleLine + "Saved While Running]", StringComparison.Ordinal), timeoutSeconds: 20);
        // Read once, so the check and its message agree. The wait above allows 20 seconds, so a
        // change that is merely slow fails below with its measured time.
        var took = clock.Elapsed;

        // Generous for a loaded machine; on a quiet one it is a fraction of a second.
        Assert.True(took < TimeSpan.FromSeconds(3), $"the new title took {took.TotalSeconds:F2} s");
        Assert.Equal(pid, game.ProcessId);
        // A single start line shows that the title arrived by a reload within the same run, not by
        // a restart.
        Assert.Single(game.Lines, l => l.Contains("starting: headless", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Contains("Sheets reloading (the sheet service saw a change)", StringComparison.Ordinal));
        Assert.Contains(server.Lines, l => l.StartsWith("Sheets changed: version 2", StringComparison.Ordinal));

        // A second save is seen the same way: the watch goes on after a reload.
        SaveLevelOneTitle(folder, "Saved Again");
        game.WaitForLine(l => l.Contains(TitleLine + "Saved Again]", StringComparison.Ordinal), timeoutSeconds: 20);
    }

    [Fact]
    public void A_game_started_before_its_server_reads_the_served_sheets_once_the_server_is_up()
    {
        using var temp = new TempFolder();
        var folder = temp.File("sheets");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(DesktopExe.RepositoryRoot, "src", "Vortley", "assets", "sheets"), "*.tsv"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        // This title differs from the "First Steps" the game shows without a server, so seeing it
        // proves that the served sheets were read.
        SaveLevelOneTitle(folder, "Served Late");
        // The game needs the address before the server exists, so the port is picked here instead
        // of by the server.
        int port = Download.LocalHttpServer.UnusedPort();
        string address = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var game = DesktopExe.Start(["--headless", "--dev", "--seconds", "86400", "--sheet-service", address, "--data-dir", temp.File("data")]);
        game.WaitForLine(l => l.Contains(TitleLine + "First Steps]", StringComparison.Ordinal));
        // Waiting until the game has reported the silent service ensures that the server really
        // comes up after a failed attempt.
        game.WaitForLine(l => l.Contains("Sheet changes not seen while the sheet service does not answer", StringComparison.Ordinal));

        using var server = DesktopExe.Start(["sheets", "serve", folder, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        game.WaitForLine(l => l.Contains(TitleLine + "Served Late]", StringComparison.Ordinal), timeoutSeconds: 30);
    }
}
