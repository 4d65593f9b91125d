/*
 * Tests the level catalog from sheet text to the level played: which rows Parse keeps, how cells
 * become fields or fall back to defaults, and how GetLevel maps a growing level number onto the
 * rows. Every test gets a fresh instance with its own runtime, empty catalog and log capture, so
 * expected log lists are exact and complete. Parse has to run before GetLevel can return anything,
 * and Grouping is a delegate that a test can replace at any time.
 */
using System.Numerics;
using Engine;
using Velmora.Parser;
using Velmora.Vortley;
using Vortley.Tests.Parser;

namespace Vortley.Tests.Content;

[Collection("Game")]
public sealed class LevelsTests : IDisposable
{
    /// <summary>
    /// Rows are written against this column order, so a test reaches a later column by leaving the
    /// cells before it empty. Rows may stop early, and the missing optional cells take defaults.
    /// </summary>
    private const string Header = "ENABLED\tID\tPREFAB\tCHARACTER\tTITLE\tDISTANCES\tPOINTS\tTYPE\tOBSTACLES";

    /// <summary>
    /// Created before the runtime and disposed after it, so the capture covers the runtime's whole
    /// life.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly EngineRuntime runtime = new();
    private readonly Levels levels;

    public LevelsTests() => levels = runtime.CreateObject("model").AddComponent<Levels>();

    public void Dispose()
    {
        runtime.Dispose();
        log.Dispose();
    }

    /// <summary>A sheet of enabled levels whose ids are their 1-based row numbers.</summary>
    private static string NumberedSheet(int count) =>
        Sheet.Of(Header, Enumerable.Range(1, count).Select(i => $"TRUE\t{i}\tLevel{i}\tHero").ToArray());

    /// <summary>
    /// Sheet length, grouping, first level number asked for, and the rows expected from there on.
    /// The first pass follows the sheet, and later ones are shuffled, with a new order at level 21.
    /// A grouping of 4 moves blocks of four whole, as in 17 to 20 following 1 to 4. Ten rows in
    /// groups of 3 make three full groups, so row 10 does not come up and level 10 starts again at
    /// row 1.
    /// </summary>
    public static TheoryData<int, int, int, int[]> WorkedResults => new()
    {
        { 5, 1, 1, [1, 2, 3, 4, 5] },
        { 5, 1, 6, [1, 5, 2, 3, 4] },
        { 5, 1, 11, [1, 5, 2, 3, 4] },
        { 5, 1, 16, [1, 5, 2, 3, 4] },
        { 5, 1, 21, [5, 1, 2, 3, 4] },
        { 20, 1, 21, [18, 15, 9, 19, 1, 5, 12, 20, 2, 3, 4, 17, 13, 6, 14, 11, 7, 16, 10, 8] },
        { 20, 4, 21, [1, 2, 3, 4, 17, 18, 19, 20, 5, 6, 7, 8, 13, 14, 15, 16, 9, 10, 11, 12] },
        { 10, 3, 1, [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { 10, 3, 10, [1, 2, 3, 4, 5, 6, 7, 8, 9] },
    };

    [Theory]
    [MemberData(nameof(WorkedResults))]
    public void Level_numbers_map_to_sheet_rows_as_in_the_worked_results(int sheetLevels, int grouping, int firstLevel, int[] expectedRows)
    {
        levels.Grouping = () => grouping;
        Assert.True(levels.Parse(NumberedSheet(sheetLevels)));

        // Ids equal row numbers in a numbered sheet, so the ids read here are the rows played.
        var played = Enumerable.Range(firstLevel, expectedRows.Length).Select(l => levels.GetLevel(l)!.Id).ToArray();

        Assert.Equal(expectedRows, played);
    }

    [Fact]
    public void The_shuffle_is_built_once_per_page_and_again_on_a_new_page_or_length()
    {
        levels.Grouping = () => 1;
        levels.Parse(NumberedSheet(20));

        // Levels 21 to 40 share one page, so the first call builds the order and the next two
        // reuse it.
        levels.GetLevel(21);
        levels.GetLevel(22);
        levels.GetLevel(40);
        Assert.Equal(1, levels.RandomList!.BuildCount);

        // Level 41 opens the next page.
        levels.GetLevel(41);
        Assert.Equal(2, levels.RandomList.BuildCount);
        levels.GetLevel(42);
        Assert.Equal(2, levels.RandomList.BuildCount);

        // The random list shares Defs: a new sheet of another length is seen at once and forces a rebuild.
        levels.Parse(NumberedSheet(19));
        // Level 43 is on the same page as 42, so only the change from 20 rows to 19 can cause this
        // third build.
        var def = levels.GetLevel(43);
        Assert.Equal(3, levels.RandomList.BuildCount);
        Assert.InRange(def!.Id, 1, 19);
    }

    [Fact]
    public void Only_enabled_rows_with_a_non_negative_id_and_the_required_cells_are_kept_in_sheet_order()
    {
        var sheet = Sheet.Of(Header,
            "TRUE\t10\tA\tHero",
            "FALSE\t11\tB\tHero",
            "true\t12\tC\tHero",
            "\t13\tD\tHero",
            "True\t0\tE\tHero",
            "TRUE\t-1\tF\tHero",
            "TRUE\t14\t\tHero",
            "TRUE\t15\tG",
            "TRUE\t\tH\tHero",
            "TRUE\t16\tI\tHero");

        Assert.True(levels.Parse(sheet));

        // TRUE is accepted in any letter case and an id of 0 is valid. A blank ENABLED cell drops
        // the row just as FALSE does.
        Assert.Equal([10, 12, 0, 16], levels.Defs.Select(d => d.Id));
        // GetLevel goes by position and not by id: level 2 is the second kept row, whose id is 12.
        // Numbers below 1 give the first row.
        Assert.Equal(12, levels.GetLevel(2)!.Id);
        Assert.Same(levels.Defs[0], levels.GetLevel(0));
        Assert.Same(levels.Defs[0], levels.GetLevel(-4));
        // Only the missing required cells speak; disabled rows and negative ids are silent.
        Assert.Equal(
            ["Value not defined on column: PREFAB", "Value not defined on column: CHARACTER", "Value not defined on column: ID", "#Levels# Parsed 4 items"],
            log.Info);
    }

    [Fact]
    public void A_full_row_fills_every_field_and_the_distances()
    {
        // The columns stand in another order than in Header, so this also shows that cells are
        // found by column name.
        const string header = "ENABLED\tID\tPREFAB\tTYPE\tTITLE\tCHARACTER\tSCORE\tPOINTS\tSPEED\tSPEED_TIME\tDISTANCES\tOBSTACLE_RATE\tOBSTACLE_PREPOPULATE\tOBSTACLES";
        var sheet = Sheet.Of(header, "TRUE\t3\tLevelBig\tDEFAULT\tBig one\tHero\t7\t0,1,5;3,1,-2\t2.5\t1.5\t2.5,7,12,9\t2,6\t12\tbox:10,cone");

        levels.Parse(sheet);
        var def = Assert.Single(levels.Defs);

        Assert.Equal(("LevelBig", "Big one", "Hero", 7, 2.5f, 1.5f, 12), (def.Template, def.Title, def.Character, def.Score, def.Speed, def.SpeedTime, def.ObstaclePrepopulate));
        Assert.Equal((2.5f, 7f, 12f, 9f), (def.DistanceMin, def.DistanceMax, def.DistanceStart, def.DistanceStand));
        Assert.Equal((2f, 6f), (def.ObstacleRate.min, def.ObstacleRate.max));
        // An obstacle without a weight gets 100.
        Assert.Equal([("box", 10), ("cone", 100)], def.Obstacles.items.Select(i => (i.id, i.weight)));
        Assert.Equal([new Vector3(0, 1, 5), new Vector3(3, 1, -2)], def.Points.points.Select(p => p.position));
        Assert.All(def.Points.points, p => Assert.Equal((1f, "StarRope"), (p.scale, p.template)));
        Assert.Equal("[LevelDef id:3 type:DEFAULT text:Big one]", def.ToString());
        // The text shows the definition's id, 3, and not the level number, 4.
        Assert.Equal("[LevelData id=3 title=Big one]", new LevelData(4, def).ToString());
    }

    /// <summary>
    /// The cell needs four readable numbers. Three are refused as a whole, so the maximum stays at
    /// 6 instead of becoming 7.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2.5,7,12")]
    [InlineData("a,b,c,d")]
    public void Missing_or_unreadable_distances_keep_the_defaults(string cell)
    {
        levels.Parse(Sheet.Of(Header, $"TRUE\t1\tL\tHero\t\t{cell}"));

        var def = Assert.Single(levels.Defs);
        Assert.Equal((3.3f, 6f, 10f, 100f), (def.DistanceMin, def.DistanceMax, def.DistanceStart, def.DistanceStand));
        // A definition made directly has the id -1, which Parse would refuse in a row.
        Assert.Equal((-1, 1, 0), (new LevelDef().Id, def.Score, def.ObstaclePrepopulate));
        Assert.Equal((4f, 4f), (def.ObstacleRate.min, def.ObstacleRate.max));
    }

    /// <summary>
    /// In the third case the fourth number of a position is ignored, and the empty piece after the
    /// last semicolon is not counted as skipped. In the fourth, 1e39 does not fit a float, so the
    /// whole position is dropped.
    /// </summary>
    [Theory]
    [InlineData("", new float[0], 0)]
    [InlineData("x;y", new float[0], 2)]
    [InlineData("1,2,3;bad;4,5,6,7;", new float[] { 1, 4 }, 1)]
    [InlineData("1e39,2,3;4,5,6", new float[] { 4 }, 1)]
    public void Points_skip_unreadable_positions_and_count_them(string cell, float[] expectedX, int skipped)
    {
        levels.Parse(Sheet.Of(Header, $"TRUE\t1\tL\tHero\t\t\t{cell}"));

        Assert.Equal(expectedX, levels.Defs[0].Points.points.Select(p => p.position.X));
        Assert.Equal(skipped, levels.Defs[0].Points.SkippedPieces);
    }

    /// <summary>
    /// Only the upper end is bounded: -3 is kept as it is, without a warning.
    /// </summary>
    [Theory]
    [InlineData("-3", -3)]
    [InlineData("50", 50)]
    [InlineData("51", 50)]
    [InlineData("100000", 50)]
    public void A_prepopulate_count_past_the_bound_warns_and_is_held_to_it(string cell, int kept)
    {
        levels.Parse(Sheet.Of("ENABLED\tID\tPREFAB\tCHARACTER\tOBSTACLE_PREPOPULATE", $"TRUE\t4\tL\tHero\t{cell}"));

        Assert.Equal(kept, levels.Defs[0].ObstaclePrepopulate);
        // Both 50 and 51 end up as 50, so the cell text decides whether a warning is due.
        Assert.Equal(kept == 50 && cell != "50" ? [$"#Levels# Level 4: OBSTACLE_PREPOPULATE {cell} is more than 50; using 50"] : [],
            log.Warnings);
    }

    [Fact]
    public void A_level_template_the_game_lacks_is_replaced_by_the_first_it_has()
    {
        levels.Parse(NumberedSheet(3));
        var have = new HashSet<string> { "Level2", "Level3" };

        // TemplateOf gets only a yes-or-no test, so the replacement comes from the catalog's own
        // rows in sheet order. Level 3 has its template and stays silent, which leaves a single
        // warning.
        Assert.Equal("Level3", levels.TemplateOf(levels.Defs[2], have.Contains));
        Assert.Equal("Level2", levels.TemplateOf(levels.Defs[0], have.Contains));
        Assert.Equal(["#Levels# No template 'Level1' for level 1; using 'Level2'"], log.Warnings);
    }

    [Fact]
    public void Points_parse_refuses_empty_text_and_accepts_text_without_a_position()
    {
        var points = new Points();
        Assert.True(points.Parse("1,1,1"));

        // Empty text fails before the earlier point is touched, while unreadable text succeeds and
        // clears the list. A true result therefore does not promise any points.
        Assert.False(points.Parse(""));
        Assert.Single(points.points);
        Assert.True(points.Parse("nothing here"));
        Assert.Empty(points.points);
    }

    [Fact]
    public void An_unknown_type_name_warns_and_keeps_the_default()
    {
        // Enum.TryParse would accept digits, so this pins down that the TYPE cell takes names
        // only.
        levels.Parse(Sheet.Of(Header, "TRUE\t1\tL\tHero\t\t\t\t0"));

        Assert.Equal(LevelDef.LevelType.DEFAULT, levels.Defs[0].Type);
        Assert.Equal(["Illegal ENUM value '0', field name Type"], log.Warnings);
    }

    [Fact]
    public void Empty_text_warns_and_keeps_the_catalog()
    {
        levels.Parse(NumberedSheet(2));

        Assert.False(levels.Parse(""));
        Assert.False(levels.Parse(null));

        Assert.Equal(2, levels.Defs.Count);
        Assert.Equal(["#Levels# No data", "#Levels# No data"], log.Warnings);
    }

    [Fact]
    public void Without_levels_every_level_is_nothing()
    {
        Assert.Null(levels.GetLevel(1));
        levels.Parse(NumberedSheet(3));
        // Level 10 is past the three rows, so a shuffled order exists when Destroy runs and must
        // not serve old levels afterwards.
        levels.GetLevel(10);

        levels.Destroy();

        Assert.Empty(levels.Defs);
        Assert.Null(levels.GetLevel(10));
    }

    [Fact]
    public void A_catalog_parsed_again_after_destroy_still_shuffles()
    {
        levels.Parse(NumberedSheet(5));
        levels.GetLevel(8);
        levels.Destroy();
        levels.Parse(NumberedSheet(5));

        // Row 5 is what the worked results give for level 21 of a five-row sheet, so the earlier
        // shuffle and Destroy left no trace in the order.
        Assert.Equal(5, levels.GetLevel(21)!.Id);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(9)]
    public void A_grouping_outside_one_to_the_level_count_is_held_inside_it(int grouping)
    {
        levels.Grouping = () => grouping;
        levels.Parse(NumberedSheet(5));

        // ToArray matters: a lazy query would run only in the assertion, after Grouping has been
        // replaced, and would compare the clamped order with itself.
        var played = Enumerable.Range(1, 25).Select(l => levels.GetLevel(l)!.Id).ToArray();

        // With five levels, 0 and -2 become 1, and 9 becomes 5, which makes the whole sheet one
        // group.
        int clamped = Math.Clamp(grouping, 1, 5);
        levels.Grouping = () => clamped;
        Assert.Equal(Enumerable.Range(1, 25).Select(l => levels.GetLevel(l)!.Id), played);
    }

    [Fact]
    public void The_grouping_is_one_on_its_own_and_the_application_settings_in_the_model()
    {
        Assert.Equal(1, levels.Grouping());

        var model = runtime.CreateObject("app").AddComponent<Velmora.GameCore.ControllerModel>();
        // The setting changes after the component exists, so the delegate has to read it at the
        // time of the call.
        model.Settings.LevelGrouping = 4;
        Assert.Equal(4, model.Levels.Grouping());
    }

    [Fact]
    public void The_level_event_passes_its_three_arguments()
    {
        var evt = new LevelEvent();
        var seen = new List<(int, bool, GameModel.LevelChangeData)>();
        // The listener copies plain values into a tuple, so a single comparison covers the
        // arguments, their order and the number of calls.
        evt.AddListener((data, won, change) => seen.Add((data.level, won, change)));

        evt.Invoke(new LevelData(3, new LevelDef()), true, GameModel.LevelChangeData.NONE);

        Assert.Equal([(3, true, GameModel.LevelChangeData.NONE)], seen);
    }
}
