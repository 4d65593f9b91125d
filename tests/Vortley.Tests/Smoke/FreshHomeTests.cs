/*
 * Starts the program with HOME pointing at an empty folder and checks where it creates its log and
 * preferences.
 */
namespace Vortley.Tests.Smoke;

/// <summary>A first start on a new account, where not even ~/.local/share exists yet.</summary>
public sealed class FreshHomeTests
{
    /// <summary>
    /// Without XDG_DATA_HOME the path falls back to .local/share under HOME. In the second row the
    /// variable names a folder that does not exist yet either.
    /// </summary>
    public static TheoryData<string?, string> Homes => new()
    {
        { null, ".local/share/Vortley" },
        { "xdg-data", "xdg-data/Vortley" },
    };

    [LinuxTheory]
    [MemberData(nameof(Homes))]
    public void The_per_user_data_folder_is_created_when_missing(string? xdgDataHome, string expected)
    {
        using var home = new TempFolder();
        using var startedFrom = new TempFolder();
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = xdgDataHome == null ? null : home.File(xdgDataHome),
        };

        // No --data-dir is given and Run removes VORTLEY_DATA_DIR, leaving HOME and XDG_DATA_HOME
        // to decide the folder.
        var run = DesktopExe.Run(["--headless", "--seconds", "3"], environment, workingDirectory: startedFrom.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        var data = Path.Combine(home.Path, expected);
        Assert.Contains("data in " + data + ",", run.StandardError);
        Assert.True(File.Exists(Path.Combine(data, "vortley.log")), run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")), run.ToString());
        // Data written relative to the working directory would show up here.
        Assert.Empty(Directory.GetFileSystemEntries(startedFrom.Path));
    }
}
