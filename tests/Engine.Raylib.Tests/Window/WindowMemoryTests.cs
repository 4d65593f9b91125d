/*
 * Tests how the window's rectangle and fullscreen flag travel through the preferences file.
 * SavedWindow reads and writes the stored values, while WindowMemory watches the live window and
 * decides when a change is worth writing. Expected values are read through a freshly opened
 * Preferences, so they come from the file and not from the instance that wrote them. Times are
 * passed in as plain seconds, so no test has to wait.
 */
using Engine.Logging;
using Engine.Raylib.Window;
using Engine.Storage;

namespace Engine.Raylib.Tests.Window;

/// <summary>The window's place in the preferences file: what is read back, and when it is written.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    /// <summary>
    /// A GUID in the name gives each test instance its own folder, so tests running side by side
    /// cannot see each other's file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "window-memory-" + Guid.NewGuid().ToString("N"));

    public WindowMemoryTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FilePath => Path.Combine(folder, "preferences.json");

    private Preferences Open() => new(FilePath, new Logger());

    /// <summary>
    /// Each row spoils one thing in the file, or leaves it out, and the whole window must then read
    /// as null: one bad field is not patched with a default.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "nothing stored", "{}" },
        { "no position", """{"Window.Width": 540, "Window.Height": 960}""" },
        { "a negative size", """{"Window.X": 10, "Window.Y": 10, "Window.Width": -540, "Window.Height": 960}""" },
        { "a huge size", """{"Window.X": 10, "Window.Y": 10, "Window.Width": 540, "Window.Height": 2000000000}""" },
        { "NaN as text", """{"Window.X": "NaN", "Window.Y": 10, "Window.Width": 540, "Window.Height": 960}""" },
        { "a fraction", """{"Window.X": 10.5, "Window.Y": 10, "Window.Width": 540, "Window.Height": 960}""" },
        { "beyond the integers", """{"Window.X": 10, "Window.Y": 1e40, "Window.Width": 540, "Window.Height": 960}""" },
        { "an object", """{"Window.X": 10, "Window.Y": 10, "Window.Width": {"w": 540}, "Window.Height": 960}""" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_missing_or_absurd_stored_window_reads_as_none(string what, string json)
    {
        File.WriteAllText(FilePath, json);
        Assert.True(SavedWindow.Read(Open()) == null, what);
    }

    [Fact]
    public void A_written_window_reads_back_the_same_from_the_file()
    {
        // A negative x is valid, since a monitor left of the primary has negative coordinates; it
        // must survive although negative sizes are refused.
        var window = new SavedWindow(new PixelRect(-1200, 35, 600, 1066), Fullscreen: true);
        var preferences = Open();
        window.Write(preferences);
        preferences.Flush();
        Assert.Equal(window, SavedWindow.Read(Open()));
    }

    [Fact]
    public void A_change_is_written_once_the_window_has_stood_still_and_fullscreen_keeps_the_rectangle_to_return_to()
    {
        var preferences = Open();
        var opened = new SavedWindow(new PixelRect(100, 100, 540, 960), false);
        opened.Write(preferences);
        preferences.Flush();
        var memory = new WindowMemory(preferences, opened);

        // A drag: every step is news, none is written until it stops.
        for (int i = 1; i <= 10; i++)
            memory.Observe(new PixelRect(100 + 10 * i, 100, 540, 960), false, now: i * 0.1);
        Assert.Equal(opened, SavedWindow.Read(Open()));
        // The rectangle equals the loop's last one, seen at 1.0, so only the time standing still
        // has grown. That alone must trigger the write, with no Flush called here.
        memory.Observe(new PixelRect(200, 100, 540, 960), false, now: 1.0 + WindowMemory.SettleSeconds);
        Assert.Equal(new SavedWindow(new PixelRect(200, 100, 540, 960), false), SavedWindow.Read(Open()));

        // Fullscreen reports the monitor's rectangle; the one kept is the window's.
        memory.Observe(new PixelRect(0, 0, 1920, 1080), true, now: 10);
        // The first fullscreen report is a change and starts the wait; this second one, a second
        // later, finds it settled and gets it written.
        memory.Observe(new PixelRect(0, 0, 1920, 1080), true, now: 11);
        Assert.Equal(new SavedWindow(new PixelRect(200, 100, 540, 960), true), SavedWindow.Read(Open()));
    }

    [Fact]
    public void At_exit_an_unsettled_change_is_written_at_once_and_an_unchanged_window_writes_nothing()
    {
        var preferences = Open();
        var opened = new SavedWindow(new PixelRect(100, 100, 540, 960), false);
        opened.Write(preferences);
        preferences.Flush();
        var before = File.GetLastWriteTimeUtc(FilePath);
        // Moving the file's time back an hour makes any write show, even where the file system's
        // timestamps are too coarse to tell two quick writes apart.
        File.SetLastWriteTimeUtc(FilePath, before.AddHours(-1));

        var unchanged = new WindowMemory(preferences, opened);
        unchanged.Observe(opened.Bounds, false, now: 5);
        unchanged.Save();
        Assert.Equal(before.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));

        var moved = new WindowMemory(preferences, opened);
        // Observed once only, so the change has had no time to settle and the write can come only
        // from Save.
        moved.Observe(new PixelRect(300, 50, 600, 1066), false, now: 1);
        moved.Save();
        Assert.Equal(new SavedWindow(new PixelRect(300, 50, 600, 1066), false), SavedWindow.Read(Open()));
    }
}
