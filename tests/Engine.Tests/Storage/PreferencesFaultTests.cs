/*
 * Opens Preferences on files in a temporary folder after putting a real fault in the way, then
 * checks what is read, saved, logged and left on disk. Faults are damaged bytes, a symlink, FIFO
 * or folder in the wrong place, and, for tests run as root, small or read-only mounts and a child
 * process under another user. xUnit builds a new instance per test, so the folder, log and mount
 * list belong to one test. Mounts must be recorded in the list, because Dispose unmounts them
 * before it deletes the folder.
 */
using System.Diagnostics;
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// The store against real faults: damaged files, special files, a full disk, a read-only folder.
/// Every case keeps the stored progress (level 7, 42 coins) through the first save that follows.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PreferencesFaultTests : IDisposable
{
    /// <summary>
    /// The progress is itself JSON text, stored in the file as one string value under the key
    /// "save".
    /// </summary>
    private const string Save = "{\"version\":1,\"level\":7,\"coins\":42,\"hasSound\":true,\"hasHaptic\":true,\"hasAds\":true}";
    /// <summary>
    /// The same progress as a member of the outer file, with its inner quotes escaped. It has no
    /// surrounding braces, so a test can put damage before, after or around it.
    /// </summary>
    private static readonly string SaveMember = "\"save\": \"" + Save.Replace("\"", "\\\"") + "\"";

    private readonly string folder = Directory.CreateTempSubdirectory("vortley-prefs-fault-").FullName;
    private readonly MemorySink log = new();
    private readonly Logger logger = new();

    public PreferencesFaultTests() => logger.AddSink(log);

    private string StorePath => Path.Combine(folder, "preferences.json");

    /// <summary>
    /// Every store opened here shares one logger, so the warning counts in a test cover its
    /// reopened stores as well.
    /// </summary>
    private Preferences Open(string? path = null) => new(path ?? StorePath, logger);

    public void Dispose()
    {
        // Unmounting comes first: a folder that is still a mount point cannot be removed, and
        // files on a read-only mount cannot be deleted.
        foreach (var mount in mounts)
            Run("umount", mount);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A lazy query over the live log, evaluated again at each use, so it includes entries added
    /// since the last check.
    /// </summary>
    private IEnumerable<LogEntry> Warnings => log.Entries.Where(e => e.Level == LogLevel.Warning);

    /// <summary>
    /// Each row is a label and the raw file content. The content is bytes and not text because some
    /// rows hold sequences that no UTF-8 string can produce. The "save" member is complete in all
    /// rows, which is why the test can demand it back in full.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        // 5000 arrays, one inside the other: balanced brackets, so that depth is the sole problem
        // in that row.
        var deep = new string('[', 5000) + new string(']', 5000);
        return new TheoryData<string, byte[]>
        {
            { "byte-order mark", [0xEF, 0xBB, 0xBF, .. U("{" + SaveMember + "}")] },
            { "trailing comma", U("{" + SaveMember + ", \"best\": 3,}") },
            { "line comment", U("// written by hand\n{" + SaveMember + "}") },
            { "block comment", U("{ /* progress */ " + SaveMember + "}") },
            { "NUL padding", [.. U("{" + SaveMember + "}"), .. new byte[4096]] },
            { "invalid UTF-8 in another key", [.. U("{\""), 0xFF, 0xFE, .. U("\": 1, " + SaveMember + "}")] },
            { "invalid UTF-8 in another value", [.. U("{\"name\": \""), 0xC3, 0x28, .. U("\", " + SaveMember + "}")] },
            { "another key nested too deep", U("{\"junk\": " + deep + ", " + SaveMember + "}") },
            { "save given twice", U("{" + SaveMember + ", " + SaveMember + "}") },
            { "cut off after the save", U("{" + SaveMember + ", \"best\": 12, \"name\": \"Zo") },
            { "garbage before the save", U("{\"best\": 1 2 3, " + SaveMember + "}") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_warns_once_keeps_a_copy_and_the_progress_survives_the_first_save(string kind, byte[] content)
    {
        // The label just names the case in the test results.
        _ = kind;
        File.WriteAllBytes(StorePath, content);

        var prefs = Open();

        Assert.Equal(Save, prefs.GetString("save"));
        // Exactly one warning, however many things are wrong with the content.
        var warning = Assert.Single(Warnings);
        Assert.Contains(StorePath, warning.Message);
        // The copy exists before any flush, so it is taken when the store opens. It is compared
        // byte for byte, since decoding the invalid UTF-8 rows as text would hide differences.
        var copy = Assert.Single(BadFileKeeper.CopiesOf(StorePath));
        Assert.Equal(content, File.ReadAllBytes(copy));

        // The first save rewrites the file from what was recovered. If recovery had missed "save",
        // this is where the progress would be lost.
        prefs.SetInt("coins-seen", 1);
        Assert.True(prefs.Flush());
        var reopened = Open();
        Assert.Equal(Save, reopened.GetString("save"));
        Assert.Single(Warnings); // the rewritten file is clean
    }

    [Theory]
    [InlineData("{\"save\": {\"level\": 9}}", "{\"level\":9}")]
    [InlineData("{\"save\": null}", "null")]
    [InlineData("{\"save\": [1, 2]}", "[1,2]")]
    public void Values_of_other_kinds_are_kept_as_json_and_written_back(string file, string json)
    {
        File.WriteAllText(StorePath, file);

        var prefs = Open();
        // The value comes back as compact JSON text: {"level": 9} loses its space, and a JSON null
        // is the text "null", not a null reference.
        Assert.Equal(json, prefs.GetOtherJson("save"));
        // HasKey answers for strings and ints, so a value of another kind does not count as
        // present.
        Assert.False(prefs.HasKey("save"));
        // Changing an unrelated key makes the flush rewrite the file, and the untouched value must
        // be carried along.
        prefs.SetInt("other", 1);
        prefs.Flush();

        Assert.Equal(json, Open().GetOtherJson("save"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Only_the_newest_few_copies_are_kept()
    {
        // The stepped clock gives each damaged file its own time, one second apart, so "newest" is
        // well defined however fast the loop runs.
        var clock = new SteppedTime();
        for (int i = 0; i < BadFileKeeper.Kept + 2; i++)
        {
            // The trailing comma is the damage; the run number tells the copies apart.
            File.WriteAllText(StorePath, "{\"run\": " + i + ",}");
            _ = new Preferences(StorePath, logger, clock);
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        var copies = BadFileKeeper.CopiesOf(StorePath);
        Assert.Equal(BadFileKeeper.Kept, copies.Count);
        Assert.Contains("\"run\": " + (BadFileKeeper.Kept + 1), File.ReadAllText(copies[^1]));
        // Copies are listed oldest first. The runs go from 0 to Kept + 1, so 0 and 1 are dropped
        // and run 2 is the oldest left.
        Assert.Contains("\"run\": 2", File.ReadAllText(copies[0]));
    }

    [Fact]
    public void A_symlink_at_the_temp_path_is_replaced_and_its_target_untouched()
    {
        var outside = Path.Combine(folder, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        File.WriteAllText(StorePath, "{" + SaveMember + "}");
        var temp = AtomicFile.TempPathFor(StorePath);
        // Writing through this link would overwrite the file it points to, so the save has to
        // remove the link and create its own temp file.
        File.CreateSymbolicLink(temp, outside);

        var prefs = Open();
        prefs.SetInt("best", 5);
        Assert.True(prefs.Flush());

        Assert.Equal("not the game's", File.ReadAllText(outside));
        // Had the link itself been moved into place, the preferences file would now be a link to
        // the outside file.
        Assert.Null(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(Save, Open().GetString("save"));
        // LinkTarget is checked too, so that a leftover link counts as a leftover temp file
        // whatever it points to.
        Assert.False(File.Exists(temp) || new FileInfo(temp).LinkTarget != null);
    }

    [Fact]
    public void A_fifo_at_the_temp_path_does_not_hang_the_save()
    {
        File.WriteAllText(StorePath, "{" + SaveMember + "}");
        MakeFifo(AtomicFile.TempPathFor(StorePath));

        var prefs = Open();
        prefs.SetInt("best", 5);
        // Opening a FIFO for writing normally blocks until a reader appears, and none ever does
        // here. The time limit turns such a hang into a failed test.
        Assert.True(RunsWithin(() => prefs.Flush(), out bool saved));

        Assert.True(saved);
        Assert.Equal(5, Open().GetInt("best"));
    }

    [Fact]
    public void A_folder_at_the_temp_path_fails_the_save_with_one_warning_and_keeps_the_old_file()
    {
        File.WriteAllText(StorePath, "{" + SaveMember + "}");
        Directory.CreateDirectory(AtomicFile.TempPathFor(StorePath));

        var prefs = Open();
        prefs.SetInt("best", 5);
        Assert.False(prefs.Flush());
        // The second attempt fails as well but must not log again; the check below counts one
        // warning for both.
        Assert.False(prefs.Flush());

        Assert.Single(Warnings, w => w.Message.Contains("could not be saved"));
        Assert.Equal(Save, Open().GetString("save"));
    }

    [Fact]
    public void A_fifo_as_the_preferences_file_does_not_hang_the_start_and_is_never_replaced()
    {
        MakeFifo(StorePath);

        // Opening a FIFO for reading blocks until there is a writer, so even constructing the
        // store needs the time limit.
        Assert.True(RunsWithin(() => Open(), out var prefs));
        prefs.SetInt("best", 5);
        Assert.True(RunsWithin(() => prefs.Flush(), out bool saved));

        Assert.False(saved);
        Assert.False(prefs.IsPersistent);
        Assert.Equal(5, prefs.GetInt("best")); // play goes on in memory
        Assert.Single(Warnings, w => w.Message.Contains("progress will not be kept"));
        // The path must still be a FIFO: a save that renamed a temp file over it would have
        // replaced it with a regular file.
        Assert.True(IsFifo(StorePath));
    }

    [RootFact]
    public void A_read_only_folder_plays_on_in_memory_with_one_warning()
    {
        File.WriteAllText(StorePath, "{" + SaveMember + "}");
        var ro = Path.Combine(folder, "ro");
        Directory.CreateDirectory(ro);
        var path = Path.Combine(ro, "preferences.json");
        File.WriteAllText(path, "{" + SaveMember + "}");
        // Root is not held back by permission bits, so a real read-only mount is needed to make
        // writes fail. The file has to be written before this point.
        MountReadOnly(ro);

        var prefs = Open(path);
        Assert.Equal(Save, prefs.GetString("save"));
        prefs.SetInt("best", 1);
        Assert.False(prefs.Flush());
        // A new value gives the second flush something to write, which shows that the warning is
        // not repeated for later changes.
        prefs.SetInt("best", 2);
        Assert.False(prefs.Flush());

        Assert.Single(Warnings, w => w.Message.Contains("could not be saved") && w.Message.Contains("in memory only"));
        Assert.Equal(2, prefs.GetInt("best"));
        Assert.Equal(Save, Open(path).GetString("save"));
    }

    [RootTheory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_full_disk_keeps_the_old_file_and_says_so_once(int freeKiB)
    {
        var disk = Path.Combine(folder, "disk");
        Directory.CreateDirectory(disk);
        MountSmallDisk(disk);
        var path = Path.Combine(disk, "preferences.json");
        File.WriteAllText(path, "{" + SaveMember + "}");
        // The old file must be in place before the disk is filled, since afterwards there might be
        // no room for it.
        Fill(disk, freeKiB);

        var prefs = Open(path);
        Assert.Equal(Save, prefs.GetString("save"));
        // Bigger than any free space left, so the write must fail part-way.
        prefs.SetString("big", new string('x', 16 * 1024));
        bool saved = prefs.Flush();
        prefs.Flush();

        Assert.False(saved);
        Assert.Single(Warnings, w => w.Message.Contains("could not be saved"));
        Assert.Equal(Save, Open(path).GetString("save"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(path))); // no half-written temp file eats the space

        // Once there is room again, the next save gets through.
        File.Delete(Path.Combine(disk, "filler"));
        prefs.SetString("big", "small");
        Assert.True(prefs.Flush());
        Assert.Equal("small", Open(path).GetString("big"));
    }

    [RootFact]
    public void A_damaged_file_on_a_full_disk_is_left_untouched_when_no_copy_can_be_kept()
    {
        var disk = Path.Combine(folder, "disk");
        Directory.CreateDirectory(disk);
        MountSmallDisk(disk);
        var path = Path.Combine(disk, "preferences.json");
        // The trailing comma makes the file damaged, and the padding makes it larger than 12 KiB,
        // so a copy cannot fit into the 4 KiB left by Fill.
        var damaged = "{" + SaveMember + ", \"pad\": \"" + new string('p', 12 * 1024) + "\",}";
        File.WriteAllText(path, damaged);
        Fill(disk, 4);

        var prefs = Open(path);
        prefs.SetInt("best", 1);

        // With no copy kept, a save would destroy the one remaining original, so the flush is
        // refused while the recovered values stay readable in memory.
        Assert.False(prefs.Flush());
        Assert.Equal(Save, prefs.GetString("save"));
        Assert.Single(Warnings, w => w.Message.Contains("left untouched"));
        Assert.Equal(damaged, File.ReadAllText(path));
    }

    [OtherUserFact]
    public void A_file_the_player_may_not_read_is_never_replaced()
    {
        File.WriteAllText(StorePath, "{" + SaveMember + "}");
        File.SetUnixFileMode(StorePath, UnixFileMode.None);
        // Root reads anything, so the store opens in a child that runs as nobody.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                     UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);

        // The user, the group and root's extra groups are all dropped, so that no leftover right
        // lets the child read the file.
        var (exit, output) = Run("setpriv", "--reuid=65534", "--regid=65534", "--clear-groups",
            Dotnet(), ProbeDll, "probe", StorePath);

        Assert.True(exit == 0, output);
        Assert.Contains("persistent=False saved=False", output);
        Assert.Contains("cannot be opened", output);
        // This process is still root and can read the file despite its empty mode.
        Assert.Equal("{" + SaveMember + "}", File.ReadAllText(StorePath));
    }

    // ---- fixtures

    private readonly List<string> mounts = [];

    private void MountSmallDisk(string target)
    {
        var (exit, output) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", target);
        Assert.True(exit == 0, "mount refused: " + output);
        // Recorded only after the mount succeeded, so Dispose does not try to unmount something
        // that was refused.
        mounts.Add(target);
    }

    private void MountReadOnly(string target)
    {
        // Binding the folder onto itself makes it a mount of its own, so the read-only flag set
        // next affects this folder and not the file system around it.
        var (exit, output) = Run("mount", "--bind", target, target);
        Assert.True(exit == 0, "mount --bind refused: " + output);
        // Recorded between the two steps: if the remount is refused, the bind mount still has to
        // be undone.
        mounts.Add(target);
        (exit, output) = Run("mount", "-o", "remount,bind,ro", target);
        Assert.True(exit == 0, "read-only remount refused: " + output);
    }

    /// <summary>The probe beside this test assembly's build: tests/PreferencesProbe/bin/CONFIG/TFM.</summary>
    internal static string ProbeDll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var config = here.Parent!.Name;
            // From tests/Engine.Tests/bin/Debug/TFM the parents are Debug, bin, Engine.Tests and
            // then tests. The probe must be built with the same configuration and framework as
            // this assembly.
            var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(tests, "PreferencesProbe", "bin", config, tfm, "PreferencesProbe.dll");
        }
    }

    /// <summary>Leaves <paramref name="freeKiB"/> KiB free on the file system at <paramref name="disk"/>.</summary>
    private static void Fill(string disk, int freeKiB)
    {
        var filler = Path.Combine(disk, "filler");
        // Without a buffer each block goes straight to the file, so a full disk shows up in Write,
        // inside the try, and not when the stream is closed.
        using (var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[1024];
            try
            {
                while (true)
                    stream.Write(block);
            }
            catch (IOException)
            {
                // full
            }
        }
        new FileInfo(filler).Attributes = FileAttributes.Normal;
        // The disk is filled completely and the filler is then cut back. If it reached 60 KiB and
        // freeKiB is 4, it shrinks to 56 KiB. Max keeps the length from going below zero when more
        // is asked for than was written.
        var length = new FileInfo(filler).Length;
        using (var stream = new FileStream(filler, FileMode.Open))
            stream.SetLength(Math.Max(0, length - (freeKiB * 1024L)));
    }

    private static void MakeFifo(string path)
    {
        var (exit, output) = Run("mkfifo", path);
        Assert.True(exit == 0, "mkfifo failed: " + output);
    }

    private static bool IsFifo(string path) => Run("test", "-p", path).Exit == 0;

    /// <summary>
    /// Runs the action on a pool thread and waits up to five seconds. On a timeout it returns false
    /// with a default result, and the action is not cancelled, so its thread may stay blocked. An
    /// exception in the action comes out of Wait and fails the test; it is not reported as a
    /// timeout.
    /// </summary>
    private static bool RunsWithin<T>(Func<T> action, out T result)
    {
        var task = Task.Run(action);
        bool done = task.Wait(TimeSpan.FromSeconds(5));
        result = done ? task.GetAwaiter().GetResult() : default!;
        return done;
    }

    /// <summary>
    /// Uses the running host when that is dotnet itself; under another host program it falls back
    /// to the dotnet found on the PATH.
    /// </summary>
    internal static string Dotnet() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    internal static (int Exit, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read while the child runs. Waiting first could deadlock, because a child
        // that fills a pipe stops until someone reads it.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            // Exit code -1 makes the callers' checks for 0 fail, and the text becomes their
            // failure message.
            return (-1, "timed out");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// A clock that moves only through Advance, which keeps the order of the copies independent of
    /// the machine's time.
    /// </summary>
    private sealed class SteppedTime : TimeProvider
    {
        private DateTimeOffset now = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
