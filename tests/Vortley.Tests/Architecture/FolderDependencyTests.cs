using Velmora.Vortley;
using Xunit.Abstractions;

namespace Vortley.Tests.Layers;

/// <summary>
/// The game's folders call each other one way only: core at the bottom, content above it, the
/// application shell, then the level run; the character and the HUD both sit on the level run and
/// know nothing of each other; the scene builders put everything together and nothing names them
/// but the headless autoplay on top, which installs the whole game and plays it as a player would.
/// </summary>
public class FolderDependencyTests(ITestOutputHelper output)
{
    /// <summary>The folders each folder may name.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["core"] = [],
        ["assets"] = ["core"],
        ["content"] = ["core"],
        ["app"] = ["core", "content"],
        ["gameplay"] = ["core", "content", "app"],
        ["character"] = ["core", "assets", "content", "app", "gameplay"],
        ["ui"] = ["core", "content", "app", "gameplay"],
        ["scenes"] = ["core", "assets", "content", "app", "gameplay", "character", "ui"],
        ["autoplay"] = ["core", "content", "app", "gameplay", "character", "scenes"],
    };

    /// <summary>
    /// References against the table that stay, each for its reason, with the only members its code
    /// may use (null: any).
    /// </summary>
    private static readonly (string Reference, string[]? Members, string Reason)[] Kept =
    [
        ("app/ControllerModel -> gameplay/GameModel.ResourceType", [],
            "the kinds of the level and coin counters are named inside the run model; only the enum is named"),
        ("gameplay/GameController -> ui/GameUI", ["Init", "Destroy"],
            "the scene controller publishes the HUD (GameController.UI) and starts and ends it; the HUD hears everything else through events"),
        ("gameplay/GameController -> ui/DebugManager", ["Init", "Destroy"],
            "the scene controller publishes the debug panel (GameController.DebugManager) and starts and ends it"),
        ("character/CharacterDebugText -> ui/DebugManager", null,
            "the figure adds rows of its own to the debug panel while it lives"),
    ];

    /// <summary>References against the table that are known and about to go, with the work that removes them.</summary>
    private static readonly string[] Pending = [];

    private static readonly Lazy<FolderGraph> Game = new(() => FolderGraph.Build(
        SourceFolders.Scan(Path.Combine(SourceFolders.RepositoryRoot, "src", "Vortley")),
        AssemblyReferences.Read(typeof(GameController).Assembly.Location)));

    private static readonly Lazy<FolderGraph> Fixture = new(() => FolderGraph.Build(
        SourceFolders.Scan(Path.Combine(SourceFolders.RepositoryRoot, "tests", "Vortley.Tests", "Architecture", "Fixture")),
        AssemblyReferences.Read(typeof(FolderDependencyTests).Assembly.Location)));

    [Fact]
    public void Every_folder_has_a_row_and_every_type_one_folder()
    {
        Assert.Equal(Allowed.Keys.Order(), Game.Value.Folders.Order());
        Assert.Empty(Game.Value.Unplaced);
    }

    [Fact]
    public void References_between_folders_point_one_way()
    {
        var graph = Game.Value;
        output.WriteLine(graph.Describe());
        var excepted = Kept.Select(k => k.Reference).Concat(Pending).ToHashSet();
        var against = graph.Crossings
            .Where(c => !Allowed[c.FromFolder].Contains(c.ToFolder) && !excepted.Contains(c.ToString()))
            .Select(c => c.ToString())
            .ToList();
        Assert.True(against.Count == 0, "Against the folder table:\n" + string.Join("\n", against));
    }

    [Fact]
    public void Kept_references_use_only_their_members()
    {
        var beyond = new List<string>();
        foreach (var (reference, members, _) in Kept)
        {
            if (members == null)
                continue;
            foreach (var crossing in Game.Value.Crossings.Where(c => c.ToString() == reference))
                beyond.AddRange(Game.Value.MembersUsed(crossing).Except(members).Select(m => $"{reference}: {m}"));
        }
        Assert.True(beyond.Count == 0, "Members beyond what the exception allows:\n" + string.Join("\n", beyond));
    }

    [Fact]
    public void Every_exception_is_still_needed()
    {
        var against = Game.Value.Crossings
            .Where(c => !Allowed[c.FromFolder].Contains(c.ToFolder))
            .Select(c => c.ToString())
            .ToHashSet();
        var stale = Kept.Select(k => k.Reference).Concat(Pending).Where(e => !against.Contains(e)).ToList();
        Assert.True(stale.Count == 0, "No longer found, so no longer excepted:\n" + string.Join("\n", stale));
    }

    /// <summary>A fixture of two folders where each upper type names one lower type in one way.</summary>
    [Fact]
    public void The_scan_sees_every_kind_of_reference()
    {
        string[] expected =
        [
            "upper/ByAttribute -> lower/LowerMarkAttribute",
            "upper/ByBase -> lower/LowerBase",
            "upper/ByBody -> lower/LowerBody",
            "upper/ByCatch -> lower/LowerException",
            "upper/ByField -> lower/LowerField",
            "upper/ByGenericArgument -> lower/LowerGeneric",
            "upper/ByIterator -> lower/LowerIterator",
            "upper/ByLambda -> lower/LowerLambda",
            "upper/ByNestedEnum -> lower/LowerHolder.Kind",
            "upper/ByTypeof -> lower/LowerToken",
        ];
        var crossings = Fixture.Value.Crossings;
        Assert.Equal(expected, crossings.Select(c => c.ToString()));
        Assert.Equal(["Touch"], Fixture.Value.MembersUsed(crossings.Single(c => c.From == "ByBody")));
    }
}
