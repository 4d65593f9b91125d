using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Engine.Animation;
using Engine.Physics;
using Engine.Raylib.World;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>
/// The engine would serve another game unchanged: none of one game's layers, sprites, clips or
/// words are built into it. Words such as "star", "chest" or "player" have engine meanings (a star
/// shape, a bone, an audio player), so those are checked where the game once put them.
/// </summary>
public sealed partial class GameFreeEngineTests
{
    // Words only a game on a belt running into a hole would use.
    private static readonly HashSet<string> GameWords =
    [
        "hole", "belt", "belts", "conveyor", "coin", "coins", "dance", "dances", "obstacle", "obstacles",
        "spawner", "vortley", "velmora",
    ];

    public static TheoryData<string> EngineAssemblies =>
    [
        typeof(EngineRuntime).Assembly.Location,
        typeof(RenderSpace).Assembly.Location,
    ];

    [Theory]
    [MemberData(nameof(EngineAssemblies))]
    public void No_type_member_or_string_of_the_engine_uses_a_games_words(string path)
    {
        var found = new List<string>();
        foreach (var name in NamesAndStrings(path))
        {
            foreach (Match word in Words().Matches(name))
            {
                if (GameWords.Contains(word.Value.ToLowerInvariant()))
                    found.Add($"{word.Value} in \"{(name.Length > 80 ? name[..80] + "…" : name)}\"");
            }
        }
        Assert.True(found.Count == 0, Path.GetFileName(path) + ":\n" + string.Join("\n", found));
    }

    [Fact]
    public void A_new_runtime_names_only_the_default_layer_and_knows_no_games_sprites_or_clips()
    {
        using var runtime = new EngineRuntime();
        var layers = runtime.Physics.Layers;
        Assert.Equal(["Default"], Enumerable.Range(0, PhysicsLayers.Count).Select(layers.LayerToName).Where(n => n.Length > 0));
        foreach (var name in new[] { "Player", "Floor", "Obstacle", "Ragdoll", "Star" })
            Assert.Equal(-1, layers.NameToLayer(name));

        foreach (var name in new[] { "chest", "coin" })
            Assert.False(runtime.UI.Sprites.TryGet(name, out _), name);

        Assert.DoesNotContain(HumanoidClips.All, c => c.Name.Contains("Dance") || c.Name.Contains("Hole"));
    }

    [Fact]
    public void The_word_scan_finds_a_games_word_wherever_it_hides()
    {
        // The scan must see compiler-made names and camel-cased parts, or the test above proves nothing.
        string[] samples = ["<BeltSpeed>k__BackingField", "get_HoleRadius", "FallIntoHole", "dance2", "The coin's glint"];
        Assert.All(samples, s => Assert.Contains(Words().Matches(s), w => GameWords.Contains(w.Value.ToLowerInvariant())));
        Assert.Contains(NamesAndStrings(typeof(EngineRuntime).Assembly.Location), n => n == nameof(EngineRuntime));
        Assert.Contains(NamesAndStrings(typeof(EngineRuntime).Assembly.Location), n => n == PhysicsLayers.DefaultName);
    }

    /// <summary>Every type, method, field, property and event name an assembly defines, and every string literal in its code.</summary>
    private static List<string> NamesAndStrings(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var result = new List<string>();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            result.Add(md.GetString(type.Namespace));
            result.Add(md.GetString(type.Name));
            result.AddRange(type.GetMethods().Select(m => md.GetString(md.GetMethodDefinition(m).Name)));
            result.AddRange(type.GetFields().Select(f => md.GetString(md.GetFieldDefinition(f).Name)));
            result.AddRange(type.GetProperties().Select(p => md.GetString(md.GetPropertyDefinition(p).Name)));
            result.AddRange(type.GetEvents().Select(e => md.GetString(md.GetEventDefinition(e).Name)));
        }
        var text = MetadataTokens.UserStringHandle(1);
        while (!text.IsNil && MetadataTokens.GetHeapOffset(text) < md.GetHeapSize(HeapIndex.UserString))
        {
            result.Add(md.GetUserString(text));
            text = md.GetNextHandle(text);
        }
        return result;
    }

    // Runs of letters, split where camel case starts a new word.
    [GeneratedRegex("[A-Z]?[a-z]+|[A-Z]+(?![a-z])")]
    private static partial Regex Words();
}
