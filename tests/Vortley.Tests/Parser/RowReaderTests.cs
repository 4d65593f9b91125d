/*
 * Tests list mode, in which TSVParser.ParseAttributes makes one object per row by matching Entry
 * names to header columns. Read builds a sheet, parses it into Gated or Loose and returns the
 * records that were kept. Gated covers the row filter and a required value, and Loose covers
 * fields bound without an id or not bound at all. LogCapture collects the messages, since a
 * dropped row may be reported or silent depending on the cause.
 */
using Velmora.Parser;

namespace Vortley.Tests.Parser;

[Collection("Game")]
public sealed class RowReaderTests : IDisposable
{
    /// <summary>
    /// A row is kept only if the named column reads true. Flag, Count and Name start at values
    /// other than false, 0 and empty, so an untouched field can be told from an overwritten one.
    /// </summary>
    [Filter("ENABLED")]
    private sealed class Gated
    {
        [Entry("ID", true)] public string Id = "";
        [Entry("FLAG")] public bool Flag = true;
        [Entry("COUNT")] public int Count = 7;
        [Entry("NAME")] public string Name = "unnamed";
    }

    private sealed class Loose
    {
        [Entry] public string Nickname = "none";
        [Entry("ID")] public int Id = -1;
        /// <summary>
        /// Has no Entry, so a column of the same name must leave it alone.
        /// </summary>
        public string Unbound = "kept";
    }

    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    private static List<T> Read<T>(string header, params string[] rows) where T : class, new()
    {
        var list = new List<T>();
        TSVParser.Parse(Sheet.Of(header, rows), list, TSVParser.ParseAttributes<T>, null);
        return list;
    }

    /// <summary>
    /// Blanks are not trimmed here, unlike in integer cells, so " true" drops the row. Filtered
    /// rows leave no log entry.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    [InlineData(" true", false)]
    [InlineData("", false)]
    public void The_filter_column_keeps_only_rows_that_read_true(string enabled, bool kept)
    {
        var list = Read<Gated>("ENABLED\tID", $"{enabled}\tx");

        Assert.Equal(kept ? 1 : 0, list.Count);
        Assert.Empty(log.Sink.Entries);
    }

    [Fact]
    public void Without_the_filter_column_no_row_is_kept()
    {
        // A missing filter column counts as not true, so it drops the rows instead of switching
        // the filter off.
        Assert.Empty(Read<Gated>("ID\tNAME", "x\ta", "y\tb"));
    }

    [Fact]
    public void Short_rows_read_missing_cells_as_empty_and_extra_cells_are_never_read()
    {
        // The third row passes the filter but has no ID cell, which gives the one log message. In
        // the last row the cells after the fourth have no header column, so Flag stays true.
        var list = Read<Gated>("ENABLED\tID\tCOUNT\tNAME",
            "TRUE\ta\t3",
            "TRUE\tb",
            "TRUE",
            "TRUE\tc\t4\tnamed\tFLAG\tfalse");

        Assert.Equal([("a", 3, "unnamed"), ("b", 7, "unnamed"), ("c", 4, "named")], list.Select(g => (g.Id, g.Count, g.Name)));
        Assert.All(list, g => Assert.True(g.Flag));
        Assert.Equal(["Value not defined on column: ID"], log.Info);
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("no", false)]
    [InlineData("TRUE", true)]
    [InlineData("", true)]
    public void A_bool_cell_reads_true_only_for_true_and_an_empty_cell_keeps_the_default(string cell, bool expected)
    {
        var gated = Assert.Single(Read<Gated>("ENABLED\tID\tFLAG", $"TRUE\tx\t{cell}"));

        Assert.Equal(expected, gated.Flag);
    }

    [Fact]
    public void A_missing_required_value_drops_the_record_with_fields_already_set()
    {
        // The first row has a name but an empty ID. The record is dropped whole, and the next row
        // is unaffected.
        var list = Read<Gated>("ENABLED\tNAME\tID", "TRUE\tfirst\t", "TRUE\tsecond\tb");

        Assert.Equal(["second"], list.Select(g => g.Name));
        Assert.Equal(["Value not defined on column: ID"], log.Info);
    }

    [Fact]
    public void A_binding_without_id_uses_the_field_name_and_says_so_on_every_row()
    {
        var list = Read<Loose>("Nickname\tID\tUnbound", "Bo\t1\tx", "Al\t2\ty");

        Assert.Equal([("Bo", 1, "kept"), ("Al", 2, "kept")], list.Select(l => (l.Nickname, l.Id, l.Unbound)));
        // The message comes once per row, so two rows give two. Settings mode throws for the same
        // missing id.
        Assert.Equal(["No 'Id' defined on field Nickname", "No 'Id' defined on field Nickname"], log.Info);
    }

    [Fact]
    public void Column_names_match_case_sensitively_in_list_mode()
    {
        var loose = Assert.Single(Read<Loose>("nickname\tId", "Bo\t1"));

        Assert.Equal(("none", -1), (loose.Nickname, loose.Id));
    }

    [Fact]
    public void Bound_fields_are_listed_in_declaration_order()
    {
        Assert.Equal(["Id", "Flag", "Count", "Name"], FieldBindings.For(typeof(Gated)).Select(b => b.Name));
        Assert.Equal(["Nickname", "Id"], FieldBindings.For(typeof(Loose)).Select(b => b.Name));
        // The same instance must come back, so repeated calls for a type share one list.
        Assert.Same(FieldBindings.For(typeof(Gated)), FieldBindings.For(typeof(Gated)));
    }
}
