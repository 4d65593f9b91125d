/*
 * Covers the everyday contract of Preferences: typed values, deletes, flushing, corrupt files and
 * interrupted writes. The usual path is to change values in one store, flush, and open a second
 * store on the same path, because only a new store proves what reached the disk. The folder and
 * the log are new for each test, and many tests also check the log, since a normal open or save
 * must stay silent. Some write the file by hand first to control exactly what the store reads.
 */
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vortley-prefs-").FullName;
    private readonly MemorySink log = new();
    private readonly Logger logger = new();

    public PreferencesTests() => logger.AddSink(log);

    private string StorePath => Path.Combine(folder, "prefs.json");

    /// <summary>
    /// Reads the file again into a separate store, so values still waiting in another store are not
    /// visible through it.
    /// </summary>
    private Preferences Open() => new(StorePath, logger);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Strings_and_ints_survive_a_flush_and_a_reopen()
    {
        var prefs = Open();
        prefs.SetString("name", "Zoë \"the\" ✨");
        prefs.SetString("empty", "");
        prefs.SetInt("best", 1234);
        prefs.SetInt("negative", int.MinValue);
        prefs.SetString("digits", "42"); // a string of digits stays a string
        prefs.Flush();

        var reopened = Open();

        Assert.Equal("Zoë \"the\" ✨", reopened.GetString("name"));
        // A stored empty string counts as present, so the default passed in is not used.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal(1234, reopened.GetInt("best"));
        Assert.Equal(int.MinValue, reopened.GetInt("negative"));
        Assert.Equal("42", reopened.GetString("digits"));
        // Asking for an int under a key that holds a string gives the default 0; the text "42" is
        // not parsed.
        Assert.Equal(0, reopened.GetInt("digits"));
        Assert.False(reopened.HasKey("missing"));
        Assert.Equal(7, reopened.GetInt("missing", 7));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_key_holds_one_kind_at_a_time_and_deletes_go_to_disk_at_the_flush()
    {
        var prefs = Open();
        prefs.SetInt("k", 5);
        // Setting the string replaces the int under the same key, so after the reopen GetInt("k")
        // gives 0 and not 5.
        prefs.SetString("k", "five");
        prefs.SetInt("gone", 1);
        prefs.SetInt("kept", 2);
        prefs.Flush();
        prefs.DeleteKey("gone");
        // The key is gone from prefs, but a new store reads the file, which still has it until the
        // next flush.
        Assert.True(Open().HasKey("gone")); // nothing written before the flush
        prefs.Flush();

        var reopened = Open();
        Assert.Equal("five", reopened.GetString("k"));
        Assert.Equal(0, reopened.GetInt("k"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(2, reopened.GetInt("kept"));

        reopened.DeleteAll();
        reopened.Flush();
        Assert.False(Open().HasKey("kept"));
    }

    [Theory]
    [InlineData("garbage", "this is not json at all")]
    [InlineData("empty", "")]
    [InlineData("array", "[1, 2, 3]")]
    [InlineData("null", "null")]
    [InlineData("number", "17")]
    public void A_corrupt_file_gives_a_warning_and_an_empty_store(string kind, string content)
    {
        _ = kind;
        File.WriteAllText(StorePath, content);

        var prefs = Open();

        Assert.False(prefs.HasKey("best"));
        Assert.False(prefs.HasKey("name"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(StorePath));
        // Corruption is reported as a warning because the program can go on with an empty store.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // The next flush replaces the bad file with a good one.
        prefs.SetInt("best", 3);
        prefs.Flush();
        Assert.Equal(3, Open().GetInt("best"));
    }

    [Fact]
    public void Invalid_utf8_bytes_give_a_warning_and_an_empty_store()
    {
        // Written as bytes because encoding a string would always give valid UTF-8, where 0xFF and
        // 0xFE cannot occur. Apart from the key, the content is well-formed JSON.
        File.WriteAllBytes(StorePath, [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]); // {"\xFF\xFE":1}

        var prefs = Open();

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.False(prefs.HasKey("best"));
    }

    [Fact]
    public void Values_of_other_kinds_in_a_valid_file_are_skipped()
    {
        // 99999999999 is a whole number but larger than int.MaxValue (2147483647), so it counts as
        // another kind, just like the fraction 0.5.
        File.WriteAllText(StorePath, "{\"best\": 9, \"ratio\": 0.5, \"big\": 99999999999, \"list\": [1], \"flag\": true, \"name\": \"ok\"}");

        var prefs = Open();

        Assert.Equal(9, prefs.GetInt("best"));
        Assert.Equal("ok", prefs.GetString("name"));
        Assert.False(prefs.HasKey("ratio") || prefs.HasKey("big") || prefs.HasKey("list") || prefs.HasKey("flag"));
        // The file itself is valid, so values that cannot be read as a string or an int cause no
        // warning.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_crash_before_the_commit_leaves_exactly_the_previous_state()
    {
        var prefs = Open();
        prefs.SetInt("level", 1);
        prefs.SetString("skin", "red");
        prefs.Flush(); // state A

        prefs.SetInt("level", 2);
        prefs.DeleteKey("skin");
        prefs.SetString("hat", "blue"); // state B
        // The hook runs once the temp file is written and before it replaces the real one, so
        // throwing here stops the save at its last step. Flush turns the IOException into a
        // warning and does not pass it on.
        prefs.BeforeCommit = () => throw new IOException("simulated crash");
        prefs.Flush();

        var reopened = Open();
        // State B has a change, a delete and a new key. Checking all three shows that no part of
        // it reached the file.
        Assert.Equal(1, reopened.GetInt("level"));
        Assert.Equal("red", reopened.GetString("skin"));
        Assert.False(reopened.HasKey("hat"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("simulated crash"));
        Assert.True(File.Exists(AtomicFile.TempPathFor(StorePath))); // the half-done write is left beside it
    }

    [Fact]
    public void A_stale_temp_file_is_ignored_at_open_and_replaced_at_the_next_flush()
    {
        var prefs = Open();
        prefs.SetInt("level", 1);
        prefs.Flush();
        var temp = AtomicFile.TempPathFor(StorePath);
        // The leftover is longer than the next write. If the file were reused without being cut to
        // length, its tail would remain behind the new JSON and corrupt it.
        File.WriteAllText(temp, "{\"level\": 99, \"junk\": \"from a crashed write that was longer than the next one\"}");

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("junk"));

        reopened.SetInt("level", 2);
        reopened.Flush();
        // The flush ends by moving the temp file into place, so nothing may be left at that path.
        Assert.False(File.Exists(temp));
        var again = Open();
        Assert.Equal(2, again.GetInt("level"));
        Assert.False(again.HasKey("junk"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Flush_creates_a_missing_folder_and_writes_readable_json()
    {
        // Neither of the two folders exists yet, so the flush has to create the whole chain before
        // it can write.
        var path = Path.Combine(folder, "nested", "deeper", "prefs.json");
        var prefs = new Preferences(path, logger);
        prefs.SetInt("b", 2);
        prefs.SetString("a", "x");

        prefs.Flush();

        var text = File.ReadAllText(path, Encoding.UTF8);
        // The space after the colon is part of the check: the file is laid out for people to read,
        // not in compact form.
        Assert.Contains("\"a\": \"x\"", text);
        Assert.Contains("\"b\": 2", text);
    }

    [Fact]
    public void A_store_without_a_file_keeps_values_in_memory_only()
    {
        // A null path means there is no file at all. The flush must then do nothing, and the value
        // stays readable.
        var prefs = new Preferences(null, logger);
        prefs.SetInt("k", 1);
        prefs.Flush();

        Assert.Equal(1, prefs.GetInt("k"));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void The_runtime_opens_its_preferences_from_the_configured_path()
    {
        // The value is put on disk by a separate store first, so the runtime can know it only by
        // reading the configured path.
        var prefs = Open();
        prefs.SetInt("volume", 7);
        prefs.Flush();

        using var rt = new EngineRuntime(new RuntimeOptions { Logger = logger, PreferencesPath = StorePath });

        Assert.Equal(7, rt.Preferences.GetInt("volume"));
    }
}
