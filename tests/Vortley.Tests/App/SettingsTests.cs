/*
 * Checks three sides of Settings: parsing a tab-separated sheet, announcing player switches and
 * keeping development switches in the preferences. Parse takes the sheet text, the name of the
 * base column and the override groups. Capture points the D logger at a memory sink and is called
 * before parsing, so that warnings can be read back.
 */
using Engine.Logging;
using Velmora.Vortley;

namespace Vortley.Tests.App;

/// <summary>
/// Capture replaces the logger behind the static D, and xUnit does not run tests of one collection
/// side by side.
/// </summary>
[Collection("Game")]
public class SettingsTests
{
    /// <summary>
    /// A title line, then the header, then one setting per row. The header's "control" and "B" are
    /// asked for as "CONTROL" and "b", so column names match whatever their case. The last row
    /// shows that an unknown key does no harm.
    /// </summary>
    private const string Sheet =
        "title\n" +
        "KEY\tcontrol\tB\n" +
        "CONTROL_MOVE\tJOYSTICK\t\n" +
        "AUTO_START\tfalse\ttrue\n" +
        "JOYSTICK_OPACITY\t0.5\t\n" +
        "SHEET_LEVELS\tLV\t\n" +
        "NO_SUCH_KEY\t1\t2\n";

    private static MemorySink Capture()
    {
        var logger = new Logger();
        var sink = new MemorySink();
        logger.AddSink(sink);
        D.Use(logger);
        return sink;
    }

    [Fact]
    public void The_base_column_is_read_and_an_override_group_wins_where_it_has_a_value()
    {
        Capture();
        var settings = new Settings();
        Assert.True(settings.Parse(Sheet, "CONTROL", ["b"]));

        Assert.Equal(Settings.ControlMove.JOYSTICK, settings.controlMove);
        // AUTO_START is false in the base column and true in B, so B wins; the empty B cells leave
        // the base values standing.
        Assert.True(settings.AutoStart);
        Assert.Equal(0.5f, settings.JoystickOpacity);
        Assert.Equal("LV", settings.sheetLevels);

        var baseOnly = new Settings();
        baseOnly.Parse(Sheet, "CONTROL", []);
        Assert.False(baseOnly.AutoStart);
    }

    [Fact]
    public void An_enum_cell_must_name_a_member_exactly()
    {
        var sink = Capture();
        var settings = new Settings();
        settings.Parse("t\nKEY\tCONTROL\nCONTROL_MOVE\tjoystick\n", "CONTROL", null);

        // The cell differs from the member JOYSTICK in case alone, yet the setting keeps its
        // default and a warning is logged.
        Assert.Equal(Settings.ControlMove.AUTO_WALK, settings.controlMove);
        Assert.Contains("Illegal ENUM value 'joystick', field name controlMove", sink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_sheet_without_the_chosen_column_changes_nothing()
    {
        Capture();
        var settings = new Settings();
        Assert.False(settings.Parse("t\nKEY\tOTHER\nAUTO_START\ttrue\n", "CONTROL", null));
        Assert.False(settings.AutoStart);
        Assert.Equal(string.Empty, settings.sheetLevels);
    }

    [Fact]
    public void Player_switches_announce_the_change_before_the_save_request()
    {
        var settings = new Settings();
        var calls = new List<string>();
        settings.OnSettingsChanged.AddListener(() => calls.Add("changed:" + settings.hasSound));
        settings.OnSaveRequest.AddListener(() => calls.Add("save"));

        settings.HasSound = false;
        settings.HasSound = false; // the same value still announces
        settings.LevelGrouping = 2;

        // Each assignment to HasSound gives a change followed by a save request. LevelGrouping
        // gives the change alone, so the list ends without a "save".
        Assert.Equal(["changed:False", "save", "changed:False", "save", "changed:False"], calls);
    }

    [Fact]
    public void Development_switches_round_trip_through_the_preferences()
    {
        using var gated = new GatedRuntime();
        var rt = gated.Runtime;
        var settings = new Settings(() => rt.Preferences);

        settings.Load();
        Assert.True(settings.UseDownload);
        Assert.True(settings.ABTestSelector);

        settings.UseDownload = false;
        // The fallback of -1 would expose a key that was never written. The untouched selector is
        // stored as 1 too, so both switches are on file by now.
        Assert.Equal(0, rt.Preferences.GetInt(Settings.PREF_USE_DOWNLOAD, -1));
        Assert.Equal(1, rt.Preferences.GetInt(Settings.PREF_AB_TEST_SELECTOR, -1));

        var reloaded = new Settings(() => rt.Preferences);
        reloaded.Load();
        Assert.False(reloaded.UseDownload);
        Assert.True(reloaded.ABTestSelector);
    }
}
