using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vortley.Tests.Smoke;

/// <summary>
/// The game published as a single file, as a player gets it. CI publishes it once and names the
/// folder in VORTLEY_PUBLISHED_DIR; without that, the first test that asks publishes it here.
/// Framework-dependent, because that is the quick one: the font and resources travel the same way
/// in a self-contained bundle.
/// </summary>
public static class PublishedBuild
{
    public const string FolderVariable = "VORTLEY_PUBLISHED_DIR";

    private static readonly Lazy<string> Location = new(FindOrPublish);

    public static string Folder => Location.Value;

    public static string Exe => Path.Combine(Folder, OperatingSystem.IsWindows() ? "Vortley.Desktop.exe" : "Vortley.Desktop");

    /// <summary>Runs the published program itself (no dotnet host in front of it).</summary>
    public static ExeResult Run(IEnumerable<string> args, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo(Exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment.Remove("VORTLEY_DATA_DIR");
        return RunToEnd(start, timeoutSeconds);
    }

    private static string FindOrPublish()
    {
        var given = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrEmpty(given))
            return given;

        var folder = Path.Combine(AppContext.BaseDirectory, "published");
        // A folder left by an earlier or interrupted run would mix its files into this one.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        var start = new ProcessStartInfo(DesktopExe.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(DesktopExe.RepositoryRoot, "src", "Vortley.Desktop"), "-c", "Release",
                     "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-p:PublishSingleFile=true",
                     "-o", folder, "--nologo", "--verbosity", "quiet",
                 })
        {
            start.ArgumentList.Add(a);
        }
        var publish = RunToEnd(start, timeoutSeconds: 300);
        Assert.True(publish.ExitCode == 0, "dotnet publish failed: " + publish);
        return folder;
    }

    private static ExeResult RunToEnd(ProcessStartInfo start, int timeoutSeconds)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not finish within {timeoutSeconds} s.");
        }
        process.WaitForExit();
        return new ExeResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
