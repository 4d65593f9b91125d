/*
 * Tests settings mode, in which TSVParser.ParseSettings fills one existing object from rows that
 * name a field under KEY and hold its value in a base column or an override column. The cases fix
 * which cell wins, how repeated rows and failed conversions behave, and which sheets are refused.
 * Tunables starts with distinctive values, so a changed field is easy to see. The last test covers
 * GetSheets, which reads sheet names from the same KEY layout.
 */
using System.Numerics;
using Velmora.Parser;

namespace Vortley.Tests.Parser;

[Collection("Game")]
public sealed class SettingsModeTests : IDisposable
{
    public enum Mode
    {
        OFF = 0,
        ON = 1,
    }

    private sealed class Tunables
    {
        [Entry("NAME")] public string Name = "start";
        [Entry("FLAG")] public bool Flag = true;
        [Entry("SPEED")] public float Speed = 2f;
        [Entry("COUNT")] public int Count = 5;
        /// <summary>
        /// Starts at ON because OFF is 0; a failed conversion that reset the field would then show.
        /// </summary>
        [Entry("MODE")] public Mode Mode = Mode.ON;
        [Entry("POS")] public Vector3 Pos = Vector3.One;
        [Entry("BROKEN")] public NoDefaultConstructor? Broken = null;
    }

    /// <summary>
    /// The only constructor takes an argument, so the parser cannot create an instance for the
    /// BROKEN row, and that row raises an error.
    /// </summary>
    private sealed class NoDefaultConstructor(int value) : ITSVParsable
    {
        public int Value = value;

        public bool Parse(string str) => true;
    }

    /// <summary>
    /// A is bound correctly here, so A staying 0 shows that the faulty binding on B stops the parse
    /// before any row applies.
    /// </summary>
    private sealed class MissingId
    {
        [Entry("A")] public int A = 0;
        [Entry] public int B = 0;
    }

    private sealed class DuplicateId
    {
        [Entry("A")] public int A = 0;
        [Entry("A")] public int B = 0;
    }

    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The base value is 1. With B = 2 and C = 3 the later column gives 3; an empty C leaves 2, and
    /// two empty overrides leave the base.
    /// </summary>
    [Theory]
    [InlineData("2", "3", "3")]
    [InlineData("2", "", "2")]
    [InlineData("", "", "1")]
    [InlineData("", "3", "3")]
    public void The_last_filled_override_column_in_header_order_wins(string b, string c, string expected)
    {
        var text = Sheet.Of("KEY\tCONTROL\tB\tC", $"NAME\t1\t{b}\t{c}");
        // Listed in the reverse of the header order, to show that the header decides which
        // override wins.
        var overrides = new List<string> { "c", "b" };
        var obj = new Tunables();

        Assert.True(TSVParser.ParseSettings(text, obj, "CONTROL", overrides));

        Assert.Equal(expected, obj.Name);
        Assert.Equal(["C", "B"], overrides);
    }

    [Fact]
    public void Key_and_value_columns_match_in_any_case_but_key_cells_match_exactly()
    {
        // The "speed" row matches no field and is skipped, while the headers "Key" and "control"
        // are still found.
        var text = Sheet.Of("Key\tcontrol", "COUNT\t9", "speed\t7", "SPEED\t3.5");
        var obj = new Tunables();

        Assert.True(TSVParser.ParseSettings(text, obj, "CONTROL", null));

        Assert.Equal((9, 3.5f), (obj.Count, obj.Speed));
    }

    [Fact]
    public void The_last_header_occurrence_is_the_key_and_value_column()
    {
        // The first KEY and CONTROL pair would read X = 1 and bind nothing; the last pair reads
        // COUNT = 8. Repeated headers are accepted here, whereas list mode throws for them.
        var text = Sheet.Of("KEY\tCONTROL\tKEY\tCONTROL", "X\t1\tCOUNT\t8");
        var obj = new Tunables();

        TSVParser.ParseSettings(text, obj, "CONTROL", null);

        Assert.Equal(8, obj.Count);
    }

    [Fact]
    public void Rows_apply_in_order_and_a_failed_conversion_keeps_the_earlier_value()
    {
        // "1,5" is not a float, so Speed keeps 1.5 without a warning. "1" is refused for Mode
        // although ON has that number, because an enum cell must hold the name.
        var text = Sheet.Of("KEY\tCONTROL", "COUNT\t1", "COUNT\t2", "SPEED\t1.5", "SPEED\t1,5", "MODE\tOFF", "MODE\t1");
        var obj = new Tunables();

        TSVParser.ParseSettings(text, obj, "CONTROL", null);

        Assert.Equal((2, 1.5f, Mode.OFF), (obj.Count, obj.Speed, obj.Mode));
        Assert.Equal(["Illegal ENUM value '1', field name Mode"], log.Warnings);
    }

    [Fact]
    public void An_empty_value_cell_is_converted_like_any_other_text()
    {
        // Empty text replaces the string and turns the flag false, while numbers and the vector
        // keep their values. List mode differs: there an empty bool cell keeps the default.
        var text = Sheet.Of("KEY\tCONTROL\tB", "NAME\t\t", "FLAG\t", "SPEED\t", "COUNT\t", "MODE\t", "POS\t");
        var obj = new Tunables();

        TSVParser.ParseSettings(text, obj, "CONTROL", ["B"]);

        Assert.Equal(("", false, 2f, 5, Mode.ON, Vector3.One), (obj.Name, obj.Flag, obj.Speed, obj.Count, obj.Mode, obj.Pos));
        Assert.Equal(["Illegal ENUM value '', field name Mode"], log.Warnings);
    }

    [Fact]
    public void Rows_without_a_key_or_value_cell_or_with_an_unbound_key_are_skipped()
    {
        // The first row has no key cell, the second no value cell, and the third a key that no
        // field uses. Skipping them does not make the call return false.
        var text = Sheet.Of("NOTES\tKEY\tCONTROL", "x", "y\tNAME", "z\tOTHER\tv", "w\tNAME\tset");
        var obj = new Tunables();

        Assert.True(TSVParser.ParseSettings(text, obj, "CONTROL", null));

        Assert.Equal("set", obj.Name);
    }

    [Fact]
    public void A_row_error_is_reported_with_its_line_and_later_rows_still_apply()
    {
        var text = Sheet.Of("KEY\tCONTROL", "BROKEN\tanything", "COUNT\t3");
        var obj = new Tunables();

        TSVParser.ParseSettings(text, obj, "CONTROL", null);

        Assert.Equal(3, obj.Count);
        Assert.Null(obj.Broken);
        // Ids count lines from 0, so the title is 0, the header 1 and the first row 2. Only the
        // prefix is compared, as the rest is the exception's text.
        Assert.Single(log.Warnings, w => w.StartsWith("Error parsing data @id=2: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null warning means the sheet is refused silently. Those three cases have no data rows, no
    /// KEY column, and no column with the requested name.
    /// </summary>
    [Theory]
    [InlineData("", "CONTROL", "Cannot parse data. Text is empty or null: ")]
    [InlineData(null, "CONTROL", "Cannot parse data. Text is empty or null: ")]
    [InlineData("t\nKEY\tCONTROL\nCOUNT\t1", "", "Cannot parse data. No column specified")]
    [InlineData("t\nKEY\tCONTROL\nCOUNT\t1", null, "Cannot parse data. No column specified")]
    [InlineData("t\nKEY\tCONTROL", "CONTROL", null)]
    [InlineData("t\nKEYS\tCONTROL\nCOUNT\t1", "CONTROL", null)]
    [InlineData("t\nKEY\tCONTROL\nCOUNT\t1", "B", null)]
    public void Unusable_sheets_change_nothing(string? text, string? column, string? warning)
    {
        var obj = new Tunables();
        var overrides = new List<string> { "b" };

        Assert.False(TSVParser.ParseSettings(text, obj, column, overrides));

        Assert.Equal(5, obj.Count);
        Assert.Equal(warning == null ? [] : [warning], log.Warnings);
    }

    [Fact]
    public void Override_names_are_upper_cased_even_when_the_sheet_has_no_value_column()
    {
        var overrides = new List<string> { "b", "Test" };

        // CONTROL is not in the header, so nothing is applied, yet the caller's list has already
        // been changed.
        TSVParser.ParseSettings("t\nKEY\tX\nCOUNT\t1", new Tunables(), "CONTROL", overrides);

        Assert.Equal(["B", "TEST"], overrides);
    }

    [Fact]
    public void Bindings_without_or_with_a_shared_id_fail_before_any_row()
    {
        var text = Sheet.Of("KEY\tCONTROL", "A\t4");
        var missing = new MissingId();
        var duplicate = new DuplicateId();

        // A faulty binding throws instead of returning false, since the fault lies in the target
        // class and not in the sheet.
        Assert.Throws<InvalidOperationException>(() => TSVParser.ParseSettings(text, missing, "CONTROL", null));
        Assert.Throws<InvalidOperationException>(() => TSVParser.ParseSettings(text, duplicate, "CONTROL", null));

        Assert.Equal(0, missing.A);
        Assert.Equal(0, duplicate.A);
    }

    [Fact]
    public void GetSheets_lists_the_named_cells_of_sheet_rows()
    {
        // Rows count when their key starts with "SHEET_" in any case, so SPEED is ignored. Their
        // other filled cells are collected, even from NOTES, and LEVELS is listed once although it
        // occurs twice. "beyond" sits past the last header column and is left out.
        var text = Sheet.Of("NOTES\tKEY\tCONTROL\tB",
            "levels\tSHEET_LEVELS\tLEVELS\tLEVELS_B",
            "\tsheet_obstacles\tOBSTACLES\t",
            "\tSPEED\t3\t4",
            "\tSHEET_CHARACTERS\tLEVELS\t\tbeyond");

        Assert.Equal(["levels", "LEVELS", "LEVELS_B", "OBSTACLES"], TSVParser.GetSheets(text).Order());
        Assert.Empty(TSVParser.GetSheets("t\nCONTROL\nSHEET_A\tX"));
        Assert.Empty(TSVParser.GetSheets(""));
        Assert.Equal(["Cannot parse data. Text is empty or null: "], log.Warnings);
    }
}
