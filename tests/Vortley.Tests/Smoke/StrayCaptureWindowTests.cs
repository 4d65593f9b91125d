using System.Globalization;

namespace Vortley.Tests.Smoke;

/// <summary>
/// F12 leaves nothing in the folder the game was started from. A development build is used, so its
/// own capture in the data folder shows that the key arrived.
/// </summary>
[Collection("Window")]
public sealed class StrayCaptureWindowTests
{
    [WindowFact]
    public void F12_writes_no_screenshot_into_the_folder_the_game_was_started_from()
    {
        Assert.True(OperatingSystem.IsLinux(), "The key is sent with xdotool, an X11 tool.");
        using var data = new TempFolder();
        using var start = new TempFolder();
        using var exe = DesktopExe.Start(["--dev", "--seconds", "8", "--data-dir", data.Path], workingDirectory: start.Path);
        exe.WaitForLine(l => l.Contains("SetLevel:", StringComparison.Ordinal));
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // Keys go to the window under the pointer.
        XdoTool.Run("mousemove", "--window", window, "100", "100");
        Thread.Sleep(300);
        for (int i = 0; i < 3; i++)
        {
            // Held across a few frames, so the window library sees it down.
            XdoTool.Run("keydown", "F12");
            Thread.Sleep(150);
            XdoTool.Run("keyup", "F12");
            Thread.Sleep(300);
        }
        Assert.Equal(0, exe.WaitForExit());

        Assert.Empty(Directory.EnumerateFileSystemEntries(start.Path));
        Assert.NotEmpty(Directory.EnumerateFiles(data.Path, "screenshot-*.png"));
    }
}
