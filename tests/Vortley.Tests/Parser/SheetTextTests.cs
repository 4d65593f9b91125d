using System.Numerics;
using Velmora.Parser;

namespace Vortley.Tests.Parser;

[Collection("Game")]
public sealed class SheetTextTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>Reads the "NAME" cell and fails the row when it is "boom".</summary>
    private static string? NameOrBoom(Line line, object? payload) =>
        line.Get("NAME", null) is "boom" ? throw new InvalidOperationException("boom row") : line.Get("NAME", null);

    /// <summary>
    /// With plain breaks the lines are title 0, header 1, a 2 and boom 3. A "\n\r" before boom
    /// counts as two breaks, so an empty line takes id 3 and boom moves to 4.
    /// </summary>
    [Theory]
    [InlineData("\r\n", "\r\n", 3)]
    [InlineData("\r", "\r", 3)]
    [InlineData("\n", "\n", 3)]
    [InlineData("\n", "\n\r", 4)]
    [InlineData("\r\n", "\n\r", 4)]
    public void Line_ends_give_the_same_records_and_a_lf_cr_pair_adds_an_empty_line(string eol, string beforeBoom, int boomIndex)
    {
        var text = "title" + eol + "NAME\tOTHER" + eol + "a\tx" + beforeBoom + "boom" + eol + "c" + eol;
        var names = new List<string>();

        Assert.True(TSVParser.Parse(text, names, NameOrBoom, null));

        Assert.Equal(["a", "c"], names);
        Assert.Equal([$"Error parsing data @id={boomIndex}: boom row"], log.Warnings);
    }

    /// <summary>
    /// The final break in the first case leaves an empty third piece, enough for the parse to
    /// return true with no records. Two pieces or fewer return false without a log entry.
    /// </summary>
    [Theory]
    [InlineData("title\nNAME\n", true)]
    [InlineData("title\nNAME", false)]
    [InlineData("title", false)]
    public void A_sheet_needs_three_lines_counting_the_piece_after_a_final_break(string text, bool parsed)
    {
        var names = new List<string>();

        Assert.Equal(parsed, TSVParser.Parse(text, names, NameOrBoom, null));

        Assert.Empty(names);
        Assert.Empty(log.Sink.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_text_is_refused_with_a_warning(string? text)
    {
        Assert.False(TSVParser.Parse(text, new List<string>(), NameOrBoom, null));

        Assert.Equal(["Cannot parse data. Text is empty or null: "], log.Warnings);
    }

    [Fact]
    public void Rows_go_to_the_reader_in_order_with_the_payload_and_empty_lines_are_skipped()
    {
        var text = Sheet.Of("NAME", "a", "", "b", "");
        var seen = new List<(string, object?)>();

        // The target list is null, so the returned values are not stored; the reader still runs
        // for each filled row.
        bool parsed = TSVParser.Parse<bool>(text, null, (line, payload) =>
        {
            seen.Add((line.Get("NAME", "?"), payload));
            return true;
        }, "EN");

        Assert.True(parsed);
        Assert.Equal([("a", (object?)"EN"), ("b", "EN")], seen);
    }

    [Fact]
    public void A_duplicate_header_name_fails_the_parse_before_any_row_is_read()
    {
        int calls = 0;
        // The two empty header cells do not clash with each other; only the repeated NAME does.
        var text = Sheet.Of("NAME\t\t\tOTHER\tNAME", "a");

        var error = Assert.Throws<DuplicateColumnException>(() =>
            TSVParser.Parse<string>(text, null, (_, _) => { calls++; return null; }, null));

        Assert.Equal("NAME", error.Column);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Header_counts_every_cell_but_enters_only_named_ones()
    {
        // The trailing tab adds a fourth, empty cell. B keeps index 2 despite the unnamed cell
        // before it, because the index must point at the matching cell in a row.
        var header = new Header("A\t\tB\t");

        Assert.Equal(4, header.Length);
        Assert.Equal(new Dictionary<string, int> { ["A"] = 0, ["B"] = 2 }, header.dict);
        Assert.True(header.GetIdx("B", out int b));
        Assert.Equal(2, b);
        Assert.False(header.GetIdx("a", out _));
    }

    [Fact]
    public void A_getter_asked_for_missing_components_drops_only_that_row()
    {
        var text = Sheet.Of("POS", "1,2,3", "1,2", "4,5,6");
        var positions = new List<Vector3>();

        TSVParser.Parse(text, positions, (line, _) => line.Get("POS", Vector3.Zero), null);

        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], positions);
        Assert.Single(log.Warnings, w => w.StartsWith("Error parsing data @id=3: ", StringComparison.Ordinal));
    }
}
