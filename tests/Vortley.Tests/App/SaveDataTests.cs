/*
 * Checks how ControllerModel reads the player's progress from the preferences file and writes it
 * back. ModelWith starts a harness whose preferences hold a chosen save text, and StoredSave reads
 * the file on disk again, so the tests see what was really written. Load must come before the
 * changes under test; assigning Level then saves the whole document, and coins are saved through a
 * listener that the test attaches. Text that cannot be read leaves the defaults in place and the
 * file untouched.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Logging;
using Velmora.GameCore;

namespace Vortley.Tests.App;

[Collection("Game")]
public class SaveDataTests
{
    /// <summary>
    /// Compared as plain text, so the order of the members and the lack of spaces are part of what
    /// the tests hold fixed.
    /// </summary>
    private const string FirstRun = """{"version":1,"level":1,"coins":0,"hasSound":true,"hasHaptic":true,"hasAds":true}""";

    /// <summary>A model on a runtime whose preferences file holds <paramref name="stored"/> under "save" (or nothing).</summary>
    private static (GameHarness Game, ControllerModel Model) ModelWith(string? stored)
    {
        // The save is a JSON document held as a string inside the preferences JSON. Building the
        // outer object escapes it, so even corrupt save text sits in a valid preferences file.
        string? prefs = stored == null ? null : new JsonObject { ["save"] = stored }.ToJsonString();
        var game = new GameHarness(preferencesJson: prefs);
        var model = game.Runtime.CreateObject("Model").AddComponent<ControllerModel>();
        return (game, model);
    }

    private static string? StoredSave(GameHarness game)
    {
        // Goes to the disk and not to the runtime's preferences, so a save that was never flushed
        // would be noticed. The file must exist, or the read throws.
        var root = JsonNode.Parse(File.ReadAllText(game.PreferencesPath))!.AsObject();
        return root["save"]?.GetValue<string>();
    }

    public static TheoryData<string, string?, bool, int, int, bool, bool> LoadCases => new()
    {
        // name, stored text, Load's result, level, coins, sound, haptic
        { "nothing stored", null, false, 1, 0, true, true },
        { "corrupt text", "{\"level\":", false, 1, 0, true, true },
        { "wrong member type", "{\"level\":\"five\"}", false, 1, 0, true, true },
        { "JSON null", "null", true, 1, 0, true, true },
        { "other version", "{\"version\":2,\"level\":4,\"coins\":7,\"hasSound\":false,\"hasHaptic\":true,\"hasAds\":true}", true, 4, 7, false, true },
        { "extra members", "{\"version\":1,\"level\":3,\"coins\":12,\"hasSound\":true,\"hasHaptic\":false,\"hasAds\":true,\"skin\":\"red\"}", true, 3, 12, true, false },
        { "level alone", "{\"level\":5}", true, 5, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Load_reads_the_stored_document_or_falls_back_to_the_defaults(
        string name, string? stored, bool result, int level, int coins, bool sound, bool haptic)
    {
        var (game, model) = ModelWith(stored);
        // ModelWith hands the harness over to its caller; this declaration disposes of it when the
        // test ends.
        using var _ = game;

        // A stored JSON null counts as a successful read that yields the defaults, unlike missing
        // or corrupt text, which returns false with the same values.
        Assert.Equal(result, model.Load());
        Assert.Equal(level, model.Level);
        Assert.Equal(coins, model.ResCoins.AmountInt);
        Assert.Equal(sound, model.Settings.hasSound);
        Assert.Equal(haptic, model.Settings.hasHaptic);

        var info = game.Log.Messages(LogLevel.Info).ToList();
        // The case names decide which log lines are expected, so renaming a case in LoadCases
        // means changing them here as well.
        bool unreadable = name is "corrupt text" or "wrong member type";
        Assert.Equal(unreadable, info.Any(m => m.StartsWith("#ControllerModel# Error parsing save file: ", StringComparison.Ordinal)));
        Assert.Equal(name == "other version", info.Contains("#ControllerModel# Upgrade SaveData if necessary"));
        // Loading never writes: an unreadable save stays until the first save overwrites it.
        Assert.Equal(stored, stored == null ? null : StoredSave(game));
    }

    [Theory]
    [InlineData("{\"save\": {\"level\": 9, \"coins\": 4}}", 9, 4)] // a record stored as an object is still the player's
    [InlineData("{\"save\": 5}", 1, 0)]
    [InlineData("{\"save\": null}", 1, 0)]
    public void A_save_of_the_wrong_json_kind_warns_instead_of_passing_in_silence(string file, int level, int coins)
    {
        using var game = new GameHarness(preferencesJson: file);
        var model = game.Runtime.CreateObject("Model").AddComponent<ControllerModel>();

        model.Load();

        Assert.Equal(level, model.Level);
        Assert.Equal(coins, model.ResCoins.AmountInt);
        // Exactly one such warning is due in each case, including the one where the object's level
        // and coins are recovered.
        Assert.Single(game.Log.Messages(LogLevel.Warning), m => m.StartsWith("#ControllerModel# The saved progress under \"save\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_save_stores_the_compact_document_and_the_next_level_changes_only_the_level()
    {
        var (game, model) = ModelWith(null);
        using var _ = game;
        model.Load();

        // Assigning the same level still saves, which is how this test gets the first document
        // written from the defaults.
        model.Level = model.Level;
        Assert.Equal(FirstRun, StoredSave(game));
        Assert.Contains("#ControllerModel# SAVE GAME -> level 1", game.Log.AllMessages);

        model.Level = 2;
        Assert.Equal(FirstRun.Replace("\"level\":1", "\"level\":2"), StoredSave(game));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_level_below_one_is_stored_as_one(int level)
    {
        var (game, model) = ModelWith(null);
        using var _ = game;
        model.Load();

        model.Level = level;

        Assert.Equal(1, model.Level);
        // The stored text is the first-run document, so the save happened and carried the
        // corrected level, not the one assigned.
        Assert.Equal(FirstRun, StoredSave(game));
    }

    [Fact]
    public void Another_version_is_written_back_as_version_one_and_coins_save_on_change()
    {
        var (game, model) = ModelWith("{\"version\":2,\"level\":6,\"coins\":3}");
        using var _ = game;
        model.Load();
        // Attached after Load, so that whatever loading does to the amount cannot cause a save.
        model.ResCoins.OnChanged.AddListener(model.DoSave);

        model.ResCoins.AddAmount(5, true);

        // 3 + 5 coins are stored as 8. The switches missing from the loaded text are written out
        // with their defaults.
        Assert.Equal("{\"version\":1,\"level\":6,\"coins\":8,\"hasSound\":true,\"hasHaptic\":true,\"hasAds\":true}", StoredSave(game));
    }

    [Fact]
    public void Saved_progress_survives_a_restart_on_real_files()
    {
        string folder;
        {
            var (game, model) = ModelWith(null);
            folder = game.Folder;
            model.Load();
            model.Settings.hasSound = false;
            // Writes the whole document, so the sound switch set just before reaches the disk with
            // the level.
            model.Level = 9;
            // The copy lies outside the harness's folder, because that folder is gone once the
            // harness is disposed of. The GUID keeps parallel runs from sharing a name.
            var copy = Path.Combine(Path.GetTempPath(), "vortley-restart-" + Guid.NewGuid().ToString("N") + ".json");
            File.Copy(game.PreferencesPath, copy);
            // Ended before the second harness starts, so the two stand for separate runs of the
            // game that share nothing but the copied text.
            game.Dispose();

            using var again = new GameHarness(preferencesJson: File.ReadAllText(copy));
            File.Delete(copy);
            var reloaded = again.Runtime.CreateObject("Model").AddComponent<ControllerModel>();
            reloaded.Load();
            Assert.Equal(9, reloaded.Level);
            Assert.False(reloaded.Settings.hasSound);
        }
        Assert.False(Directory.Exists(folder));
    }
}
