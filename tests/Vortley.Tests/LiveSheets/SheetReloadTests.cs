/*
 * Runs the whole game against sheets served from memory and checks when edited cells reach it,
 * what a restart keeps, and that a release build asks for nothing. Each game test creates
 * ServedSheets before its GameHarness, so the sheet address is redirected before the game starts,
 * and disposal in reverse order ends the game before the server. A reload test edits cells,
 * triggers the reload, waits for a different GameController instance and then for the intro, and
 * only then asserts. The layout of the banner text is checked without a game, through Describe.
 */
using Engine;
using Engine.Input;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.LiveSheets;

/// <summary>A development build against served sheets: F5 and reloads restart the level with the new sheets.</summary>
[Collection("Game")]
public sealed class SheetReloadTests
{
    /// <summary>
    /// SetCell counts rows from 1 and takes the second line as the column names, so the data begins
    /// at row 3, and level 2 sits at LevelOneRow + 1.
    /// </summary>
    private const int LevelOneRow = 3;

    private static void StartIntoLevel(GameHarness game)
    {
        game.LoadStartScene();
        // The scene becoming active does not yet mean that a level stands, hence the second wait
        // for the intro.
        Assert.True(game.StepUntil(() => game.Runtime.Scenes.ActiveScene.Name == GameScene.Name, 30), "the start-up never finished");
        WaitForIntro(game);
    }

    /// <summary>
    /// The order of the conditions matters: a destroyed controller may still sit in the static
    /// Instance, and Model is read only once Game is known to exist.
    /// </summary>
    private static void WaitForIntro(GameHarness game) =>
        Assert.True(game.StepUntil(() => GameController.Instance is { } c && !c.IsDestroyed && GameController.Game != null &&
                                         GameController.Model.State == GameState.INTRO, 30), "no level");

    private static SheetReload Reload(GameHarness game) => game.Runtime.FindFirstObjectByType<SheetReload>()!;

    /// <summary>What a reload must leave as it found it: pool hosts, their pooled objects, bodies, scene roots.</summary>
    private static (int Hosts, int Pooled, int Bodies, int Roots, int Survivors) Counts(GameHarness game)
    {
        // New bodies join the world at the next physics step.
        game.Step(2);
        // Queued and spawned objects are added together, so an object that merely moves between
        // its pool and the scene does not change the figure.
        return (Pooler.Poolers.Count,
         Pooler.Poolers.Sum(h => h.Pools.Values.Sum(p => p.queue.Count + p.spawned.Count)),
         game.Runtime.Physics.BodyCount,
         game.Runtime.Scenes.ActiveScene.RootCount,
         game.Runtime.Scenes.SurvivorScene.RootCount);
    }

    [Fact]
    public async Task F5_restarts_the_level_with_the_new_sheets_keeps_the_progress_and_leaks_nothing()
    {
        await using var sheets = new ServedSheets();
        using var game = new GameHarness(development: true, seed: 3);
        var input = new ScriptedInput();
        game.Runtime.Input.Source = input;
        StartIntoLevel(game);
        // The amount is set by hand and comes from no sheet, so finding 250 after the restart
        // means that it was carried over.
        game.Model.ResCoins.SetAmount(250, true, Resource.Condition.OVERRIDE);
        var saved = game.Runtime.Preferences.GetString(ControllerModel.SAVE_KEY, string.Empty);
        // Taken during the intro, as are the later counts, so that the figures describe the same
        // stage of a level and can be compared for equality.
        var before = Counts(game);
        // Kept to recognise the restart: a reload puts a different controller into Instance.
        var firstController = GameController.Instance;

        sheets.SetCell("LEVELS", LevelOneRow, "TITLE", "Edited Live");
        sheets.SetCell("LEVELS", LevelOneRow, "SCORE", "2");
        sheets.SetCell("TRANSLATIONS", 3, "EN", "Drag, freshly edited");
        input.TapKey(Key.F5);
        Assert.True(game.StepUntil(() => GameController.Instance != firstController && GameController.Instance != null &&
                                         GameController.Model.CurrentLevel?.Def.Title == "Edited Live", 30), "F5 did not bring the new title");
        WaitForIntro(game);

        Assert.Equal(2, GameController.Model.CurrentLevel!.Def.Score);
        Assert.Equal("Drag, freshly edited", game.Model.Translations.Get("tutorial_hand"));
        Assert.Contains(game.Log.Entries, e => e.Message.Contains("SetLevel: [LevelData id=1 title=Edited Live]", StringComparison.Ordinal));
        // One request from the start-up and one from F5; a third would mean that a reload ran
        // twice.
        Assert.Equal(2, sheets.Requests("TRANSLATIONS"));
        Assert.Equal(250, game.Model.ResCoins.AmountInt);
        Assert.Equal(1, game.Model.Level);
        Assert.Equal(saved, game.Runtime.Preferences.GetString(ControllerModel.SAVE_KEY, string.Empty));
        Assert.Empty(Reload(game).Problems);

        // Mid-run, several times over: each restart is built from nothing and leaves nothing behind.
        for (int i = 0; i < 3; i++)
        {
            game.StepSeconds(2.5f);
            var controller = GameController.Instance;
            // The end of the awaited call is not taken as the end of the restart; frames are
            // stepped until Instance holds another controller.
            await Reload(game).Reload("test");
            Assert.True(game.StepUntil(() => GameController.Instance != controller && GameController.Instance != null, 30), "no restart");
            WaitForIntro(game);
            Assert.Equal(before, Counts(game));
        }
        // One reload by F5 and three from the loop: the count goes on across level restarts.
        Assert.Equal(4, Reload(game).Reloads);
    }

    [Fact]
    public async Task A_problem_in_a_served_sheet_shows_in_the_banner_until_a_reload_reads_it_fixed()
    {
        await using var sheets = new ServedSheets();
        // Both cells are spoilt before the game starts, so the first load already meets them.
        // "fast" is no number, and "crat" names no obstacle while its neighbour "ball" does, which
        // gives one problem per row.
        sheets.SetCell("LEVELS", LevelOneRow, "SPEED", "fast");
        sheets.SetCell("LEVELS", LevelOneRow + 1, "OBSTACLES", "ball:10,crat:5");
        using var game = new GameHarness(development: true);
        StartIntoLevel(game);

        var banner = game.Runtime.FindFirstObjectByType<SheetProblemBanner>()!;
        Assert.True(banner.IsShowing);
        Assert.Equal("2 problems in the sheets", banner.title.Value);
        var lines = banner.lines.Value.Split('\n');
        Assert.Equal(2, lines.Length);
        // The banner counts rows as SetCell does, so the reported row can be looked up directly in
        // the spreadsheet.
        Assert.StartsWith("LEVELS row 3, column SPEED: ", lines[0]);
        Assert.StartsWith("LEVELS row 4, column OBSTACLES: ", lines[1]);
        Assert.Contains(game.Log.Entries, e => e.Message.StartsWith("Sheet problem: LEVELS row 3, column SPEED", StringComparison.Ordinal));

        sheets.SetCell("LEVELS", LevelOneRow, "SPEED", "0.70");
        sheets.SetCell("LEVELS", LevelOneRow + 1, "OBSTACLES", "ball:98,parcel:98,cone:98,gift:98");
        var controller = GameController.Instance;
        await Reload(game).Reload("test");
        Assert.True(game.StepUntil(() => GameController.Instance != controller && GameController.Instance != null, 30), "no restart");
        WaitForIntro(game);

        // The reload has to replace the old list of problems, not add to it, or the banner would
        // stay up.
        Assert.Empty(Reload(game).Problems);
        Assert.False(game.Runtime.FindFirstObjectByType<SheetProblemBanner>()!.IsShowing);
    }

    [Fact]
    public async Task A_release_build_has_no_reload_and_never_asks_the_service()
    {
        await using var sheets = new ServedSheets();
        using var game = new GameHarness(development: false);
        game.Runtime.Input.Source = new ScriptedInput();
        StartIntoLevel(game);
        ((ScriptedInput)game.Runtime.Input.Source).TapKey(Key.F5);
        game.StepSeconds(1);

        Assert.Null(game.Runtime.FindFirstObjectByType<SheetReload>());
        // The server has been counting since before the game started, so zero covers the start-up
        // as well as the key press.
        Assert.Equal(0, sheets.Requests("LEVELS"));
        Assert.False(game.Runtime.FindFirstObjectByType<SheetProblemBanner>()!.IsShowing);
    }

    [Fact]
    public void The_banner_shows_the_first_problems_cut_to_a_line_each_and_counts_the_rest()
    {
        // Problem i lies in row i + 2, giving rows 3 to 7. Only the first has a text long enough
        // to be cut.
        var problems = Enumerable.Range(1, 5)
            .Select(i => new SheetProblem("LEVELS", i + 2, "OBSTACLES", i == 1 ? new string('x', 200) : "no obstacle 'crat'"))
            .ToList();

        var lines = SheetProblemBanner.Describe(problems).Split('\n');

        // Five problems with two left over leave three shown, and the closing line makes four.
        Assert.Equal(SheetProblemBanner.ShownProblems + 1, lines.Length);
        // The ellipsis counts towards the limit: a cut line is exactly MaxLineLength long, with
        // "…" as its last character.
        Assert.Equal(SheetProblemBanner.MaxLineLength, lines[0].Length);
        Assert.EndsWith("…", lines[0]);
        Assert.Equal("LEVELS row 4, column OBSTACLES: no obstacle 'crat'", lines[1]);
        Assert.Equal("… and 2 more (see the log)", lines[^1]);
        // With nothing left over, the closing line must not appear.
        Assert.Single(SheetProblemBanner.Describe(problems.Take(1).ToList()).Split('\n'));
    }
}
