/*
 * Tests the obstacle and character catalogs: which rows they keep, how numeric cells are read,
 * bounded or replaced by defaults, and how entries are looked up. Both catalogs sit on one object
 * in a runtime made anew for each test, and the captured log is compared with exact messages. The
 * two differ in what a row must have: an obstacle needs only an id, a character also needs a
 * template.
 */
using Engine;
using Velmora.Vortley;
using Vortley.Tests.Parser;

namespace Vortley.Tests.Content;

[Collection("Game")]
public sealed class ObstaclesCharactersTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly EngineRuntime runtime = new();
    private readonly Obstacles obstacles;
    private readonly Characters characters;

    public ObstaclesCharactersTests()
    {
        var model = runtime.CreateObject("model");
        obstacles = model.AddComponent<Obstacles>();
        characters = model.AddComponent<Characters>();
    }

    /// <summary>
    /// The runtime goes first, so anything it logs while shutting down is still captured.
    /// </summary>
    public void Dispose()
    {
        runtime.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// A single number sets both ends of the range. Blank or unreadable text leaves 1 to 1.
    /// </summary>
    [Theory]
    [InlineData("0.8,1.2", 0.8f, 1.2f)]
    [InlineData("2", 2f, 2f)]
    [InlineData("", 1f, 1f)]
    [InlineData("big", 1f, 1f)]
    public void Scale_reads_one_or_two_numbers_and_keeps_one_to_one_otherwise(string cell, float min, float max)
    {
        obstacles.Parse(Sheet.Of("ID\tTITLE\tPREFAB\tSCALE", $"box\tBox\tBoxProp\t{cell}"));

        var def = Assert.Single(obstacles.Defs);
        Assert.Equal((min, max), (def.Scale.min, def.Scale.max));
        // The sheet has no such columns, so these are the defaults of a new definition.
        Assert.Equal((1f, 1f, 0.05f), (def.Mass.min, def.Drag.max, def.DragAngular.min));
    }

    [Fact]
    public void Obstacle_lookups_match_ids_exactly_and_return_the_first_of_duplicates()
    {
        var sheet = Sheet.Of("ID\tTITLE\tPREFAB\tMASS\tDRAG\tDRAG_ANGULAR",
            "box\tFirst box\tBox\t2,3\t0.5\t0.1,0.2",
            "\tNo id\tCone",
            "cone\tCone",
            "box\tSecond box\tBox2");

        // The second row has no id and is dropped with an info line. The third has only an id and
        // a title, and is kept.
        Assert.True(obstacles.Parse(sheet));

        // Duplicates stay in the list in sheet order, and a lookup stops at the first, so the
        // second box can be reached only through Defs.
        Assert.Equal(["box", "cone", "box"], obstacles.Defs.Select(d => d.Id));
        var box = obstacles.Get("box")!;
        Assert.Equal("[ObstacleDef id:box title:First box]", box.ToString());
        Assert.Equal((2f, 3f, 0.5f, 0.1f, 0.2f), (box.Mass.min, box.Mass.max, box.Drag.min, box.DragAngular.min, box.DragAngular.max));
        // A missing obstacle template becomes an empty string without a log line, where a
        // character row would be dropped.
        Assert.Equal(string.Empty, obstacles.Get("cone")!.Template);
        // Letter case counts, and an empty or null id finds nothing instead of throwing.
        Assert.Null(obstacles.Get("Box"));
        Assert.Null(obstacles.Get(""));
        Assert.Null(obstacles.Get(null));
        Assert.True(obstacles.TryGet("cone", out var cone));
        Assert.Same(obstacles.Defs[1], cone);
        Assert.False(obstacles.TryGet("", out var none));
        Assert.Null(none);
        Assert.False(obstacles.TryGet("ball", out _));
        Assert.Equal(["Value not defined on column: ID", "#Obstacles# Parsed 3 obstacles"], log.Info);
    }

    [Fact]
    public void Characters_need_an_id_and_a_template_and_read_their_speeds()
    {
        var sheet = Sheet.Of("ID\tPREFAB\tTITLE\tMASS_WALK\tMASS_CRAWL\tSTUMBLE_FORCE\tSPEED_WALK\tSPEED_CRAWL\tWALK_ANIM_SPEED",
            "hero\tHeroModel\tHero\t80\t150\t900\t1.2,0.4,25\t0.6,0.2,35,99\t1.5",
            "ghost\t\tGhost",
            "slow\tSlowModel\tSlow\theavy\t\t\t1.5,0.3\tfast");

        Assert.True(characters.Parse(sheet));

        // The ghost row has an id but no PREFAB, so it is left out and accounts for the one
        // missing-value line in the log.
        Assert.Equal(["hero", "slow"], characters.Defs.Select(d => d.Id));
        var hero = characters.GetCharacter("hero")!;
        Assert.Equal((80f, 150f, 900f, 1.5f), (hero.MassWalk, hero.MassCrawl, hero.StumbleForce, hero.WalkAnimSpeed));
        Assert.Equal((1.2f, 0.4f, 25f), (hero.SpeedWalk.vertical, hero.SpeedWalk.lateral, hero.SpeedWalk.rotation));
        // The crawl cell has a fourth number, 99, which is ignored.
        Assert.Equal((0.6f, 0.2f, 35f), (hero.SpeedCrawl.vertical, hero.SpeedCrawl.lateral, hero.SpeedCrawl.rotation));
        var slow = characters.GetCharacter("slow")!;
        // One unreadable and two blank cells each fall back to their own field's default.
        Assert.Equal((100f, 200f, 1000f), (slow.MassWalk, slow.MassCrawl, slow.StumbleForce));
        // A speed needs all three numbers. The cell 1.5,0.3 has two, so the vertical speed is the
        // default 1 and not 1.5.
        Assert.Equal((1f, 0.3f, 20f), (slow.SpeedWalk.vertical, slow.SpeedWalk.lateral, slow.SpeedWalk.rotation));
        Assert.Equal((0.5f, 0.3f, 30f), (slow.SpeedCrawl.vertical, slow.SpeedCrawl.lateral, slow.SpeedCrawl.rotation));
        Assert.Null(characters.GetCharacter("Hero"));
        Assert.Null(characters.GetCharacter(""));
        Assert.Equal("[CharacterDef id:hero title:Hero prefab:HeroModel]", hero.ToString());
        Assert.Equal(["Value not defined on column: PREFAB", "#Characters# Parsed 2 items"], log.Info);
    }

    [Fact]
    public void A_mass_of_zero_or_less_or_past_the_bound_warns_and_falls_back_to_the_default()
    {
        // Each mass is judged on its own: character c keeps a walking mass of exactly 100000,
        // since the bound is inclusive, while its crawling mass of 100001 falls back to 200.
        characters.Parse(Sheet.Of("ID\tPREFAB\tMASS_WALK\tMASS_CRAWL", "a\tA\t0\t-5", "b\tB\t70\t140", "c\tC\t100000\t100001"));

        var a = characters.GetCharacter("a")!;
        Assert.Equal((100f, 200f), (a.MassWalk, a.MassCrawl));
        Assert.Equal((70f, 140f), (characters.GetCharacter("b")!.MassWalk, characters.GetCharacter("b")!.MassCrawl));
        Assert.Equal((100000f, 200f), (characters.GetCharacter("c")!.MassWalk, characters.GetCharacter("c")!.MassCrawl));
        Assert.Equal(["#Characters# Character a: MASS_WALK must be above 0 and at most 100000 (got 0); using 100",
            "#Characters# Character a: MASS_CRAWL must be above 0 and at most 100000 (got -5); using 200",
            "#Characters# Character c: MASS_CRAWL must be above 0 and at most 100000 (got 100001); using 200"], log.Warnings);
    }

    /// <summary>
    /// One bad end discards the whole range: 2,-1 gives 1 to 1 and does not keep the 2. Scale has a
    /// lower ceiling than mass, as 21 is already refused.
    /// </summary>
    [Theory]
    [InlineData("MASS", "0", 1f)]
    [InlineData("MASS", "2,-1", 1f)]
    [InlineData("MASS", "100000", 100000f)]
    [InlineData("MASS", "1,200000", 1f)]
    [InlineData("SCALE", "0", 1f)]
    [InlineData("SCALE", "0.5,21", 1f)]
    public void An_obstacle_mass_or_scale_outside_its_bounds_warns_and_falls_back_to_the_default(string column, string cell, float kept)
    {
        obstacles.Parse(Sheet.Of($"ID\tPREFAB\t{column}", $"box\tBox\t{cell}"));

        var def = Assert.Single(obstacles.Defs);
        var range = column == "MASS" ? def.Mass : def.Scale;
        Assert.Equal((kept, kept), (range.min, kept == 1f ? range.max : kept));
        // A kept value of 1 marks the fallback cases, since no accepted cell in the data is 1. The
        // message is compared only up to its bound, which differs between the two columns.
        if (kept == 1f)
            Assert.StartsWith($"#Obstacles# Obstacle box: {column} must be above 0 and at most", Assert.Single(log.Warnings));
        else
            Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_character_template_the_game_lacks_is_replaced_by_the_first_it_has()
    {
        characters.Parse(Sheet.Of("ID\tPREFAB", "a\tGone", "b\tAlsoGone", "c\tHere", "d\tThere"));
        var have = new HashSet<string> { "Here", "There" };

        Assert.Equal("There", characters.TemplateOf(characters.GetCharacter("d")!, have.Contains));
        // Checked before the next lookups, because a template the game has must not warn.
        Assert.Empty(log.Warnings);
        // The rows are tried in sheet order: b is missing as well, so c supplies the replacement.
        Assert.Equal("Here", characters.TemplateOf(characters.GetCharacter("a")!, have.Contains));
        // When nothing fits, the character's own template comes back with a different warning, so
        // the caller still has to cope with a name the game lacks.
        Assert.Equal("Gone", characters.TemplateOf(characters.GetCharacter("a")!, _ => false));
        Assert.Equal(["#Characters# No template 'Gone' for character a; using 'Here'",
            "#Characters# No template 'Gone' for character a, and no other to use"], log.Warnings);
    }

    [Fact]
    public void Empty_sheets_warn_and_keep_what_the_catalogs_had()
    {
        obstacles.Parse(Sheet.Of("ID", "box"));
        characters.Parse(Sheet.Of("ID\tPREFAB", "hero\tH"));

        // Empty and null text are refused alike, with a warning, before the existing entries are
        // cleared.
        Assert.False(obstacles.Parse(""));
        Assert.False(characters.Parse(null));

        Assert.Single(obstacles.Defs);
        Assert.Single(characters.Defs);
        Assert.Equal(["#Obstacles# No data", "#Characters# No data"], log.Warnings);

        // Destroy, unlike a refused parse, does empty the catalogs, and lookups then return null.
        obstacles.Destroy();
        characters.Destroy();
        Assert.Empty(obstacles.Defs);
        Assert.Null(characters.GetCharacter("hero"));
    }

    [Fact]
    public void Speed_parse_leaves_the_value_alone_on_failure()
    {
        var speed = new Speed(1f, 2f, 3f);

        // Two numbers are too few, and neither is written: the vertical speed stays 1 instead of
        // becoming 4. Numbers past the third are ignored.
        Assert.False(speed.Parse("4,5"));
        Assert.Equal((1f, 2f, 3f), (speed.vertical, speed.lateral, speed.rotation));
        Assert.True(speed.Parse("4,5,6,7"));
        Assert.Equal((4f, 5f, 6f), (speed.vertical, speed.lateral, speed.rotation));
    }

    [Fact]
    public void Data_records_show_their_definition()
    {
        // The level is set to show that it stays out of the text, which is built from the
        // definition's id and title.
        var obstacle = new ObstacleData { Def = new ObstacleDef { Id = "box", Title = "Box" }, level = 3 };
        var character = new CharacterData { Def = new CharacterDef { Id = "hero", Title = "Hero" } };

        Assert.Equal("[ObstacleData id=box title=Box]", obstacle.ToString());
        Assert.Equal("[CharacterData id=hero title=Hero]", character.ToString());
    }
}
