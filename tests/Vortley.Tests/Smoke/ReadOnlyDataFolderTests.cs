/*
 * Starts the game on a data folder that refuses writes and checks that it plays on and changes
 * nothing. The game first writes a real save into a normal folder; that folder is then closed,
 * either by file modes with the game run as user 65534, or by a read-only bind mount. Both tests
 * take a snapshot before the run, share the checks on the output and compare the snapshot
 * afterwards. The attributes skip a test where the machine cannot set up its condition, and
 * ReadOnlyMount both probes for the mount and makes it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;

namespace Vortley.Tests.Smoke;

/// <summary>
/// The desktop game on a data folder it cannot write, made read-only for real two ways: it starts,
/// plays the stored level, says once that progress will not be kept and leaves the folder as it was.
/// </summary>
public sealed class ReadOnlyDataFolderTests
{
    /// <summary>
    /// Parts of the two notices, one about saving and one about logging, each expected on exactly
    /// one line of output.
    /// </summary>
    private const string NotKept = "Progress is kept in memory only";
    private const string ConsoleOnly = "logging to the console only";

    [AsOtherUserFact]
    [SupportedOSPlatform("linux")]
    public void A_folder_the_player_may_not_write_plays_the_stored_level_and_keeps_nothing()
    {
        using var temp = new TempFolder();
        var data = FolderWithSavedLevel(temp, 7);
        // Owned by root and not writable by others; the game runs as another user.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        // Taken after the save is written and before the run, so any file added, removed or
        // altered by the game shows up as a difference.
        var before = Snapshot(data);

        var run = RunAsNobody(temp.Path, ["--headless", "--seconds", "3", "--data-dir", data]);

        PlaysOnAndSaysSoOnce(run, level: 7);
        Assert.Equal(before, Snapshot(data));
    }

    /// <summary>
    /// A read-only mount refuses writes from root too, so here the game can run as the same user as
    /// the tests.
    /// </summary>
    [ReadOnlyMountFact]
    public void A_read_only_mount_plays_the_stored_level_and_keeps_nothing()
    {
        using var temp = new TempFolder();
        var source = FolderWithSavedLevel(temp, 5);
        var before = Snapshot(source);
        // Declared after the temporary folder and so disposed before it: the mount must be gone
        // when the folder holding it is cleaned up.
        using var mount = new ReadOnlyMount(source, Path.Combine(temp.Path, "mounted"));

        var run = DesktopExe.Run(["--headless", "--seconds", "3", "--data-dir", mount.Path]);

        PlaysOnAndSaysSoOnce(run, level: 5);
        Assert.Equal(before, Snapshot(source));
    }

    /// <summary>
    /// Reads everything from the error stream, because no log file can be written in the folder
    /// under test.
    /// </summary>
    private static void PlaysOnAndSaysSoOnce(ExeResult run, int level)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
        Assert.DoesNotContain("[error]", run.StandardError);
        // The space after the number keeps level 7 from matching 70.
        Assert.Contains($"SetLevel: [LevelData id={level} ", run.StandardError);
        Assert.Contains("#Character# Character INIT", run.StandardError);
        Assert.Contains("stopped after 3 s of game time", run.StandardError);
        // Exactly one: none would leave the player unwarned, and more would mean the notice
        // repeats.
        Assert.True(Lines(run, NotKept) == 1, run.ToString());
        Assert.True(Lines(run, ConsoleOnly) == 1, run.ToString());
    }

    /// <summary>A data folder holding a real save at <paramref name="level"/>, written by the game itself, without its log.</summary>
    private static string FolderWithSavedLevel(TempFolder temp, int level)
    {
        var data = Path.Combine(temp.Path, "data");
        var write = DesktopExe.Run(["--headless", "--seconds", "0.1", "--dev", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
        Assert.True(write.ExitCode == 0, write.ToString());
        // Without the log, the folder holds just the save, which the next check confirms. A log
        // written during the real run would then appear in the snapshot.
        File.Delete(Path.Combine(data, "vortley.log"));
        Assert.Equal(["preferences.json"], Directory.GetFiles(data).Select(Path.GetFileName));
        return data;
    }

    /// <summary>Every file's name and bytes.</summary>
    private static string Snapshot(string folder) =>
        string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + ":" + Convert.ToBase64String(File.ReadAllBytes(f))));

    /// <summary>
    /// Counts lines over both streams, so a notice printed once to each counts as two.
    /// </summary>
    private static int Lines(ExeResult run, string part) =>
        (run.StandardOutput + "\n" + run.StandardError).Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    [SupportedOSPlatform("linux")]
    private static ExeResult RunAsNobody(string home, IEnumerable<string> args)
    {
        // setpriv changes user and group, drops the extra groups and then becomes the dotnet host
        // running the game. Root itself would pass the file modes and prove nothing.
        var start = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DesktopExe.DotnetHost(), DesktopExe.Dll }.Concat(args))
            start.ArgumentList.Add(a);
        // Somewhere the runtime may write its own files that is not the folder under test.
        var own = Path.Combine(home, "home");
        Directory.CreateDirectory(own);
        // The folder is made by root, so it has to be opened to all for user 65534 to write there.
        File.SetUnixFileMode(own, (UnixFileMode)0b111_111_111);
        start.Environment["HOME"] = own;
        start.Environment["DOTNET_CLI_HOME"] = own;
        using var process = Process.Start(start)!;
        // Both streams are read while the game runs; a child whose pipe fills up would otherwise
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish on a read-only folder");
        }
        return new ExeResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A read-only bind mount of a folder; unmounted on dispose.</summary>
public sealed class ReadOnlyMount : IDisposable
{
    /// <summary>
    /// The mount point must exist before mounting. If mount fails, Run throws, and the caller gets
    /// no object to dispose.
    /// </summary>
    public ReadOnlyMount(string source, string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
        Mount(source, path);
    }

    public string Path { get; }

    /// <summary>
    /// Throws when umount fails, so a mount left behind does not go unnoticed.
    /// </summary>
    public void Dispose() => Run("umount", Path);

    /// <summary>Why no read-only bind mount can be made here; null when it can.</summary>
    public static string? WhyUnavailable => Probe.Value;

    /// <summary>
    /// Evaluated once and then remembered. Being root is not enough, as a container may still
    /// refuse mounts, so it really mounts an empty folder onto itself and takes it off again.
    /// </summary>
    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux())
            return "A bind mount needs Linux.";
        if (Environment.UserName != "root")
            return "A bind mount needs root (the tests run as root on this project's machines).";
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vortley-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            Mount(probe, probe);
            Run("umount", probe);
            return null;
        }
        catch (InvalidOperationException e)
        {
            // The refusal becomes the skip reason shown with the test.
            return "mount --bind -o ro was refused: " + e.Message;
        }
        finally
        {
            // Not recursive: it only succeeds on an empty folder that is no longer a mount point.
            Directory.Delete(probe);
        }
    });

    private static void Mount(string source, string path) => Run("mount", "--bind", "-o", "ro", source, path);

    /// <summary>
    /// Turns any exit code but 0 into an exception carrying the tool's error text, which the probe
    /// catches and the tests do not.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {process.ExitCode}: {error.Trim()}");
    }
}

/// <summary>
/// A null Skip lets the test run; any text skips it and is shown as the reason.
/// </summary>
public sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        Skip = ReadOnlyMount.WhyUnavailable;
    }
}
