/*
 * Runs the sheet commands as child processes and checks what they print, how they exit and what
 * they serve. Most tests copy the built-in sheets to a temporary folder, damage or edit the copy
 * and point "sheets check" or "sheets serve" at it. Tests of the server start it on a free port
 * and read its address from the line it prints, so that line must come before any request. The
 * file also decides whether a test can run a child as user 65534, through AsOtherUserFactAttribute
 * and OtherUser, and ends with two fixture runs of the check.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;

namespace Vortley.Tests.Smoke;

/// <summary>The designers' sheet tools, run as the real executable.</summary>
public sealed class SheetToolsTests
{
    /// <summary>
    /// Gives each test its own copy, so edits do not reach the sheets in the repository.
    /// </summary>
    private static string CopyBuiltInSheets(TempFolder temp)
    {
        var folder = temp.File("sheets");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(DesktopExe.RepositoryRoot, "src", "Vortley", "assets", "sheets"), "*.tsv"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        return folder;
    }

    /// <summary>
    /// Passes the cells of the third line to the edit and writes back what it returns. The second
    /// line holds the column names; the ID check stops the test if level one is no longer the row
    /// below them.
    /// </summary>
    private static void EditLevelOne(string folder, Func<string[], string[]> edit)
    {
        var path = Path.Combine(folder, "LEVELS.tsv");
        var lines = File.ReadAllLines(path);
        var header = lines[1].Split('\t');
        var cells = lines[2].Split('\t');
        Assert.Equal("1", cells[Array.IndexOf(header, "ID")]);
        lines[2] = string.Join('\t', edit(cells));
        File.WriteAllLines(path, lines);
    }

    [Fact]
    public void Check_passes_the_built_in_sheets()
    {
        var run = DesktopExe.Run(["sheets", "check"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The count is part of the expectation, so adding or removing a built-in sheet means
        // changing it here.
        Assert.Contains("No problems in 5 sheets", run.StandardOutput);
    }

    [Fact]
    public void Check_names_sheet_row_and_column_of_every_problem_and_exits_1()
    {
        using var temp = new TempFolder();
        var folder = CopyBuiltInSheets(temp);
        // Cells are picked by position, so moving a column in LEVELS.tsv means new numbers here.
        EditLevelOne(folder, cells =>
        {
            cells[5] = "nobody";          // CHARACTER
            cells[6] = "30";              // SCORE over three points
            cells[8] = "fast";            // SPEED
            cells[13] = "ball:10,crat:5"; // OBSTACLES
            return cells;
        });
        // Each appended row brings one fault: an unknown key, an ID already used and a mass of 0.
        // They land on new rows only if the copied files end in a line break.
        File.AppendAllText(Path.Combine(folder, "SETTINGS.tsv"), "BOGUS_KEY\t1\t\t\t\n");
        File.AppendAllText(Path.Combine(folder, "OBSTACLES.tsv"), "crate\tAnother crate\tCrate\t1\t1\t1\t0.05\n");
        File.AppendAllText(Path.Combine(folder, "CHARACTERS.tsv"), "floaty\tCharacterSunny\tFloaty\t0\t200\t1200\t3,2.6,25\t0.6,0.8,30\t1\n");

        var run = DesktopExe.Run(["sheets", "check", folder]);

        Assert.Equal(1, run.ExitCode);
        // Rows count from 1 with the title and header lines included, so level one is row 3. The
        // rows for the appended lines depend on the length of the built-in sheets and shift when
        // those grow.
        string[] expected =
        [
            "SETTINGS row 13, column KEY: 'BOGUS_KEY' names no setting",
            "OBSTACLES row 14, column ID: id 'crate' is already used in row 7",
            "LEVELS row 3, column SPEED: 'fast' is not a valid number",
            "LEVELS row 3, column CHARACTER: no character 'nobody' in the characters sheet",
            "LEVELS row 3, column OBSTACLES: no obstacle 'crat' in the obstacles sheet",
            "LEVELS row 3, column SCORE: 30 stars over 3 points is more than 3 laps of them",
            "CHARACTERS row 5, column MASS_WALK: must be above 0",
        ];
        foreach (var line in expected)
            Assert.Contains(line, run.StandardOutput);
        Assert.Contains("7 problems", run.StandardOutput);
    }

    /// <summary>
    /// Both builds get the same service address. Only the development build may use it; the release
    /// build must play its built-in level one.
    /// </summary>
    [Theory]
    [InlineData("--dev", "Edited Opening")]
    [InlineData("--release", "First Steps")]
    public void A_development_build_plays_level_one_from_the_served_sheets(string build, string expectedTitle)
    {
        using var temp = new TempFolder();
        var folder = CopyBuiltInSheets(temp);
        EditLevelOne(folder, cells =>
        {
            cells[4] = "Edited Opening"; // TITLE
            return cells;
        });

        // Port 0 lets the system choose a free port, so parallel runs do not collide; the real one
        // is known only from the printed hint.
        using var server = DesktopExe.Start(["sheets", "serve", folder, "--port", "0"]);
        var hint = server.WaitForLine(l => l.StartsWith("Start the game with:", StringComparison.Ordinal));
        // Takes the word after "--sheet-service": SkipWhile stops at the option itself, which is
        // element 0, and its value is element 1.
        var address = hint.Split(' ', StringSplitOptions.RemoveEmptyEntries).SkipWhile(w => w != "--sheet-service").ElementAt(1);

        var run = DesktopExe.Run(["--headless", build, "--seconds", "3", "--sheet-service", address, "--data-dir", temp.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"SetLevel: [LevelData id=1 title={expectedTitle}]", run.StandardError);
        // The server's own request lines show whether the game asked for the sheet, which the
        // title alone would not prove for the release build.
        bool served = server.Lines.Any(l => l.Contains("sheet=LEVELS") && l.EndsWith("-> 200", StringComparison.Ordinal));
        Assert.Equal(build == "--dev", served);
    }

    /// <summary>
    /// .NET starts each stack frame with "   at ", so that text in either stream means an exception
    /// reached the user in raw form.
    /// </summary>
    private static void NoStackTrace(ExeResult run) =>
        Assert.False(run.StandardError.Contains("   at ", StringComparison.Ordinal) || run.StandardOutput.Contains("   at ", StringComparison.Ordinal), run.ToString());

    [Fact]
    public void Serve_with_a_port_that_is_no_number_is_a_usage_error()
    {
        using var temp = new TempFolder();

        var run = DesktopExe.Run(["sheets", "serve", temp.Path, "--port", "abc"]);

        // A usage error exits with 2, apart from the 1 that stands for problems found in the
        // sheets.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--port needs a number from 0 to 65535.", run.StandardError);
        NoStackTrace(run);
    }

    /// <summary>What the levels sheet is replaced by, and the line the check prints for it.</summary>
    public static TheoryData<string, string> BadLevelFiles => new()
    {
        { "loop", "LEVELS.tsv cannot be read: Too many levels of symbolic links" },
        { "fifo", "LEVELS.tsv is not a regular file" },
        { "folder", "LEVELS.tsv is a folder" },
        { "huge", "LEVELS.tsv is larger than 4 MiB" },
    };

    [Theory]
    [MemberData(nameof(BadLevelFiles))]
    public void Check_reports_a_sheet_it_cannot_read_and_exits_1_at_once(string kind, string message)
    {
        using var temp = new TempFolder();
        var folder = CopyBuiltInSheets(temp);
        var levels = Path.Combine(folder, "LEVELS.tsv");
        File.Delete(levels);
        // The real sheet has been deleted, so each case can put something else under the same
        // name.
        switch (kind)
        {
            case "loop":
                // The link points to itself, so following it never arrives at a file and the
                // system gives up with an error.
                File.CreateSymbolicLink(levels, levels);
                break;
            case "fifo":
                // Opening a pipe for reading normally waits for a writer, and none comes. The
                // check must notice the kind of file first, or it would hang.
                Mkfifo(levels);
                break;
            case "folder":
                Directory.CreateDirectory(levels);
                break;
            default:
                // The "huge" case: 4 MiB of digits plus 9 bytes for the title and header lines, so
                // the file is 9 bytes over 4 MiB.
                File.WriteAllText(levels, "title\nID\n" + new string('1', 4 * 1024 * 1024));
                break;
        }

        // A short limit, so a check that hangs on the pipe fails soon.
        var run = DesktopExe.Run(["sheets", "check", folder], timeoutSeconds: 20);

        Assert.True(run.ExitCode == 1, run.ToString());
        // Each message begins with the file name, so combining it with the folder gives the full
        // path followed by the reason.
        Assert.Contains("LEVELS: " + Path.Combine(folder, message), run.StandardOutput);
        NoStackTrace(run);
    }

    [AsOtherUserFact]
    [SupportedOSPlatform("linux")]
    public void Check_reports_a_sheet_the_user_may_not_read()
    {
        using var temp = new TempFolder();
        var folder = CopyBuiltInSheets(temp);
        // Both folders are opened for reading and passing through, since a closed one would hide
        // every sheet and not just the one under test.
        File.SetUnixFileMode(temp.Path, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        foreach (var file in Directory.GetFiles(folder))
            File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
        // Only the owner, root, may read this one; the other sheets stay readable to user 65534.
        File.SetUnixFileMode(Path.Combine(folder, "LEVELS.tsv"), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var start = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DesktopExe.DotnetHost(), DesktopExe.Dll, "sheets", "check", folder })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = temp.Path;
        start.Environment["DOTNET_CLI_HOME"] = temp.Path;
        using var process = Process.Start(start)!;
        // Started before the wait, so the child cannot block on a full pipe while the test waits
        // for it to exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the check did not finish");
        var run = new ExeResult(process.ExitCode, stdout.Result, stderr.Result);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"LEVELS: {Path.Combine(folder, "LEVELS.tsv")} cannot be read", run.StandardOutput);
        NoStackTrace(run);
    }

    /// <summary>
    /// Shows that one slow client or one odd file does not hold up the rest. Six clients ask for a
    /// big sheet and read nothing; while they hang, a pipe, a looping link and 200 ordinary
    /// requests must all be answered.
    /// </summary>
    [Fact]
    public async Task Serve_answers_everyone_while_clients_stall_and_past_special_and_unreadable_files()
    {
        using var temp = new TempFolder();
        var folder = CopyBuiltInSheets(temp);
        // Several stalled downloads of a big sheet: more than the sockets' buffers can take on.
        File.WriteAllText(Path.Combine(folder, "BIG.tsv"), "title\nID\n" + new string('x', 3 * 1024 * 1024));
        Mkfifo(Path.Combine(folder, "PIPE.tsv"));
        File.CreateSymbolicLink(Path.Combine(folder, "LOOP.tsv"), Path.Combine(folder, "LOOP.tsv"));

        using var server = DesktopExe.Start(["sheets", "serve", folder, "--port", "0"]);
        var hint = server.WaitForLine(l => l.StartsWith("Start the game with:", StringComparison.Ordinal));
        var address = new Uri(hint.Split(' ', StringSplitOptions.RemoveEmptyEntries).SkipWhile(w => w != "--sheet-service").ElementAt(1));
        // The address prints with its closing slash, so the path is added without one.
        string Url(string sheet) => $"{address}googleproxy/proxy.php?sheet={sheet}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Proves the server answers normally before any client stalls, so later failures point to
        // the stalling or the odd files.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Url("SETTINGS"))).StatusCode);

        var stalled = Enumerable.Range(0, 6).Select(_ => StallOn(address, "/googleproxy/proxy.php?sheet=BIG")).ToList();
        try
        {
            // Both are refused with 403. A server that simply opened the pipe would wait for a
            // writer until the client's 10 seconds ran out.
            Assert.Equal(HttpStatusCode.Forbidden, (await Timed(http, Url("PIPE"))).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await Timed(http, Url("LOOP"))).Status);

            // Sent all at once, half for each sheet, so requests that queue behind a stalled one
            // would show in the slowest time.
            var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Timed(http, Url(i % 2 == 0 ? "LEVELS" : "SETTINGS"))));
            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
            Assert.True(answers.Max(a => a.Seconds) < 1, $"slowest answer took {answers.Max(a => a.Seconds):F2} s");

            // The same server must also accept a request that names it "localhost" in the Host
            // header instead of the printed address.
            var byName = new HttpRequestMessage(HttpMethod.Get, Url("LEVELS"));
            byName.Headers.Host = "localhost:" + address.Port;
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(byName)).StatusCode);
        }
        finally
        {
            // Runs after a failed assertion too, so the stalled connections are closed in either
            // case.
            foreach (var client in stalled)
                client.Dispose();
        }
        Assert.Contains(server.Lines, l => l.EndsWith("PIPE.tsv is not a regular file", StringComparison.Ordinal));
    }

    /// <summary>
    /// The clock stops only when the whole body has arrived, so a quick header with a stuck body
    /// still counts as slow.
    /// </summary>
    private static async Task<(HttpStatusCode Status, double Seconds)> Timed(HttpClient http, string url)
    {
        var watch = Stopwatch.StartNew();
        using var response = await http.GetAsync(url);
        await response.Content.ReadAsByteArrayAsync();
        return (response.StatusCode, watch.Elapsed.TotalSeconds);
    }

    /// <summary>A client that asks for a sheet and never reads the answer, on a small receive window.</summary>
    private static TcpClient StallOn(Uri address, string pathAndQuery)
    {
        // The small buffer is set before connecting, so it already limits the first data. Little
        // fits on this side, and the server's writes soon have nowhere to go.
        var client = new TcpClient { ReceiveBufferSize = 4096 };
        client.Connect(address.Host, address.Port);
        // Written by hand because HttpClient would read the answer. The empty line at the end
        // completes the request.
        client.GetStream().Write(Encoding.ASCII.GetBytes($"GET {pathAndQuery} HTTP/1.1\r\nHost: {address.Authority}\r\n\r\n"));
        return client;
    }

    /// <summary>
    /// Waits for the tool to finish, so the pipe exists on return, and fails the test if it could
    /// not be made.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}

/// <summary>A test that runs a child as an unprivileged user: only root can, and only with setpriv.</summary>
public sealed class AsOtherUserFactAttribute : FactAttribute
{
    /// <summary>
    /// The order matters: the last check itself runs setpriv as root, so it comes after the two
    /// that make sure of both. If none applies, Skip stays null and the test runs.
    /// </summary>
    public AsOtherUserFactAttribute()
    {
        if (Environment.UserName != "root")
            Skip = "Needs root to start a child as user 65534 (root itself ignores file modes).";
        else if (!File.Exists("/usr/bin/setpriv"))
            Skip = "Needs /usr/bin/setpriv to start a child as user 65534.";
        else if (!OtherUser.CanRead(typeof(AsOtherUserFactAttribute).Assembly.Location))
            Skip = "User 65534 cannot reach the built program here (a folder above it is closed to others, e.g. a mktemp -d clone).";
    }
}

/// <summary>What user 65534 can see, asked of the system rather than guessed from modes.</summary>
public static class OtherUser
{
    /// <summary>
    /// Runs "test -r" as that user, which takes in the modes of every folder on the way as well as
    /// those of the file.
    /// </summary>
    public static bool CanRead(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv") { UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "test", "-r", path })
            start.ArgumentList.Add(a);
        using var probe = System.Diagnostics.Process.Start(start);
        // A probe that does not start or finish within 10 seconds counts as unreadable, so the
        // test is skipped rather than failed.
        if (probe == null || !probe.WaitForExit(10_000))
            return false;
        return probe.ExitCode == 0;
    }
}

/// <summary>The check command itself on two of the broken-sheet fixtures: what a designer reads.</summary>
public sealed class SheetCheckFixtureRunTests
{
    [Theory]
    [InlineData("name-case", "LEVELS: found only as 'levels.tsv', but the game asks for 'LEVELS.tsv' with exactly those letters and would not find it: rename the file")]
    [InlineData("quoted-cells", "LEVELS: the file was saved with quoted cells (first row 3, column H: \"0,1.1,-7;1.4,1.1,-8.2;-1.2,1.1,-8\")")]
    public void Check_reports_the_fixture_once_and_exits_1(string fixture, string line)
    {
        using var temp = new TempFolder();
        var folder = temp.File(fixture);
        // Writes the fixture's sheets into a fresh folder, so the check runs on real files.
        new Content.BrokenSheetFolder(fixture).WriteTo(folder);

        var run = DesktopExe.Run(["sheets", "check", folder]);

        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the problem and one for the total: a second report of the same fault would
        // make three.
        Assert.Equal(2, lines.Length);
        // Only the beginning is compared, so the message may go on after it.
        Assert.StartsWith(line, lines[0], StringComparison.Ordinal);
        Assert.Equal($"1 problem in {folder}.", lines[1]);
    }
}
