namespace Vortley.Tests.Smoke;

/// <summary>The designers' sheet tools, run as the real executable.</summary>
public sealed class SheetToolsTests
{
    private static string CopyBuiltInSheets(TempFolder temp)
    {
        var folder = temp.File("sheets");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(DesktopExe.RepositoryRoot, "src", "Vortley", "assets", "sheets"), "*.tsv"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        return folder;
    }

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
        Assert.Contains("No problems in 5 sheets", run.StandardOutput);
    }

    [Fact]
    public void Check_names_sheet_row_and_column_of_every_problem_and_exits_1()
    {
        using var temp = new TempFolder();
        var folder = CopyBuiltInSheets(temp);
        EditLevelOne(folder, cells =>
        {
            cells[5] = "nobody";          // CHARACTER
            cells[6] = "30";              // SCORE over three points
            cells[8] = "fast";            // SPEED
            cells[13] = "ball:10,crat:5"; // OBSTACLES
            return cells;
        });
        File.AppendAllText(Path.Combine(folder, "SETTINGS.tsv"), "BOGUS_KEY\t1\t\t\t\n");
        File.AppendAllText(Path.Combine(folder, "OBSTACLES.tsv"), "crate\tAnother crate\tCrate\t1\t1\t1\t0.05\n");
        File.AppendAllText(Path.Combine(folder, "CHARACTERS.tsv"), "floaty\tCharacterSunny\tFloaty\t0\t200\t1200\t3,2.6,25\t0.6,0.8,30\t1\n");

        var run = DesktopExe.Run(["sheets", "check", folder]);

        Assert.Equal(1, run.ExitCode);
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

        using var server = DesktopExe.Start(["sheets", "serve", folder, "--port", "0"]);
        var hint = server.WaitForLine(l => l.StartsWith("Start the game with:", StringComparison.Ordinal));
        var address = hint.Split(' ', StringSplitOptions.RemoveEmptyEntries).SkipWhile(w => w != "--sheet-service").ElementAt(1);

        var run = DesktopExe.Run(["--headless", build, "--seconds", "3", "--sheet-service", address, "--data-dir", temp.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"SetLevel: [LevelData id=1 title={expectedTitle}]", run.StandardError);
        bool served = server.Lines.Any(l => l.Contains("sheet=LEVELS") && l.EndsWith("-> 200", StringComparison.Ordinal));
        Assert.Equal(build == "--dev", served);
    }
}
