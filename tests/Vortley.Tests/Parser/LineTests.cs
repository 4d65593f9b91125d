/*
 * Checks how Line turns tab-separated cells into typed values, then the comma-separated parsing in
 * Utilities and the IsImplementationOf type check. The Line tests build their object directly
 * through Row, so no sheet parsing or logging takes part. A getter can end in one of three ways: a
 * parsed value, the default passed by the caller, or a FormatException. Which one applies to a
 * malformed cell differs by type, and these cases fix that choice.
 */
using System.Numerics;
using Engine.Rendering;
using Velmora.Parser;
using Velmora.Vortley;

namespace Vortley.Tests.Parser;

public class LineTests
{
    /// <summary>
    /// Split keeps empty pieces, so an empty row string still gives one empty cell. The "" cases
    /// below therefore test an empty cell, not a missing one.
    /// </summary>
    private static Line Row(string header, string row) => new(row.Split('\t'), new Header(header));

    /// <summary>
    /// In the second case the row has one cell, so column B at index 1 lies past its end. The last
    /// case shows that column names are compared case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("A\tB", "x\ty", "B", "y")]
    [InlineData("A\tB", "x", "B", "def")]
    [InlineData("A\tB", "x\t", "B", "def")]
    [InlineData("A\tB", "x\ty", "C", "def")]
    [InlineData("A\tB", "x\ty", "b", "def")]
    public void Text_cells_fall_back_when_absent_short_or_empty(string header, string row, string key, string expected)
    {
        Assert.Equal(expected, Row(header, row).Get(key, "def"));
    }

    /// <summary>
    /// A filled cell that is not "true" reads false even when the default is true, as "yes" shows.
    /// The default counts only for an empty cell.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("TRUE", false, true)]
    [InlineData("yes", true, false)]
    [InlineData("", true, true)]
    [InlineData("", false, false)]
    public void Bool_cells_read_true_only_for_true(string cell, bool def, bool expected)
    {
        Assert.Equal(expected, Row("F", cell).Get("F", def));
    }

    /// <summary>
    /// The default is -1, so an expected -1 marks a refused cell. Blanks around the number and a
    /// leading sign are accepted, but a decimal point or exponent is not, even when the value is
    /// whole.
    /// </summary>
    [Theory]
    [InlineData(" 7 ", 7)]
    [InlineData("+3", 3)]
    [InlineData("-3", -3)]
    [InlineData("2.0", -1)]
    [InlineData("1e2", -1)]
    [InlineData("", -1)]
    public void Int_cells_read_plain_integers_only(string cell, int expected)
    {
        Assert.Equal(expected, Row("N", cell).Get("N", -1));
    }

    /// <summary>
    /// "1,5" must fall back to the default; a parser that allowed thousands separators would read
    /// it as 15.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1e-1", 0.1f)]
    [InlineData("1,5", -1f)]
    [InlineData("", -1f)]
    public void Float_cells_read_invariant_numbers(string cell, float expected)
    {
        Assert.Equal(expected, Row("N", cell).Get("N", -1f));
    }

    [Fact]
    public void Vector_cells_zero_unreadable_components_and_fail_the_row_when_too_short()
    {
        // The trailing tab gives EMPTY an empty cell, while MISSING has no column at all. Both
        // lead to the default.
        var line = Row("V2\tV3\tI2\tI3\tSHORT\tEMPTY", "1,x\t1,2,3,4\t5,2.5\t1,2.0,-3\t1\t");

        // The default is (1, 1), so the 0 shows that an unreadable component becomes zero and does
        // not take the default's component.
        Assert.Equal(new Vector2(1, 0), line.Get("V2", Vector2.One));
        Assert.Equal(new Vector3(1, 2, 3), line.Get("V3", Vector3.One));
        Assert.Equal(new Vector2Int(5, 0), line.Get("I2", new Vector2Int(9, 9)));
        // Inside a vector "2.0" reads as 2, although the plain int getter refuses it. In I2 above,
        // 2.5 is not whole and becomes 0.
        Assert.Equal(new Vector3Int(1, 2, -3), line.Get("I3", new Vector3Int(9, 9, 9)));
        Assert.Equal(Vector3.One, line.Get("EMPTY", Vector3.One));
        Assert.Equal(new Vector2Int(4, 4), line.Get("MISSING", new Vector2Int(4, 4)));
        // Too few components throw instead of giving the default. SHORT has one piece, and the V2
        // cell has two, which is not enough for either three-component type.
        Assert.Throws<FormatException>(() => line.Get("SHORT", Vector2.Zero));
        Assert.Throws<FormatException>(() => line.Get("V2", Vector3.Zero));
        Assert.Throws<FormatException>(() => line.Get("SHORT", new Vector2Int()));
        Assert.Throws<FormatException>(() => line.Get("V2", new Vector3Int()));
    }

    [Fact]
    public void Colour_cells_read_html_colours_or_fall_back()
    {
        var line = Row("A\tB\tC", "#F00\tred\t#00000080");

        Assert.Equal(new Color(1, 0, 0), line.Get("A", Color.White));
        Assert.Equal(Color.White, line.Get("B", Color.White));
        // Hex 80 is 128, so alpha is 128/255, about 0.5. The three-digit form in A carries no
        // alpha and reads as opaque red.
        Assert.Equal(new Color(0, 0, 0, 128 / 255f), line.Get("C", Color.White));
        Assert.Equal(Color.Clear, line.Get("D", Color.Clear));
    }

    [Fact]
    public void Rotation_cells_read_strict_euler_degrees()
    {
        // Rotations follow other rules than vectors: two pieces give the default, while an
        // unreadable piece throws. The fourth piece in R is ignored.
        var line = Row("R\tSHORT\tBAD\tEMPTY", "10,90,-30,5\t1,2\tx,0,0\t");
        // A turn of one radian differs from the identity, so a fallback cannot be confused with a
        // zero rotation.
        var def = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);

        Assert.Equal(Engine.Euler.ToQuaternion(10, 90, -30), line.Get("R", def));
        Assert.Equal(def, line.Get("SHORT", def));
        Assert.Equal(def, line.Get("EMPTY", def));
        Assert.Throws<FormatException>(() => line.Get("BAD", def));
    }

    [Fact]
    public void Array_cells_read_every_piece_and_nothing_without_text()
    {
        // Unreadable and empty pieces become 0 in place, so the later pieces keep their index:
        // "0.5,,2" gives three numbers.
        var line = Row("I\tF\tE", "1,x,3.0\t0.5,,2\t");

        Assert.Equal([1, 0, 3], line.GetIntArray("I")!);
        Assert.Equal([0.5f, 0f, 2f], line.GetFloatArray("F")!);
        // Null, not an empty array, tells the caller that the cell had no text.
        Assert.Null(line.GetIntArray("E"));
        Assert.Null(line.GetFloatArray("MISSING"));
    }

    [Fact]
    public void A_line_shows_its_cells()
    {
        // The empty middle cell still counts towards lineLength and shows as nothing between two
        // separators.
        var line = Row("A\tB\tC", "x\t\tz");

        Assert.Equal("[Line 'x, , z']", line.ToString());
        Assert.Equal(3, line.lineLength);
    }

    /// <summary>
    /// Three readable pieces are needed and further ones are ignored, so "extra" does no harm while
    /// "1,2,x" fails. A failure leaves the zero vector, not the components read so far.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", true, 1f, 2f, 3f)]
    [InlineData(" 1 ,2e1,-3,extra", true, 1f, 20f, -3f)]
    [InlineData("1,2", false, 0f, 0f, 0f)]
    [InlineData("1,2,x", false, 0f, 0f, 0f)]
    [InlineData("1.5;2;3", false, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f)]
    [InlineData(null, false, 0f, 0f, 0f)]
    public void Three_floats_read_from_comma_separated_text(string? text, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, Utilities.TryParse(text, out Vector3 v));
        Assert.Equal(new Vector3(x, y, z), v);
    }

    [Fact]
    public void Two_and_four_float_forms_need_their_piece_count()
    {
        Assert.True(Utilities.TryParse("1,2,x", out Vector2 v2));
        Assert.Equal(new Vector2(1, 2), v2);
        // Reusing v2 shows that a failed call overwrites the earlier (1, 2) with zero.
        Assert.False(Utilities.TryParse("1", out v2));
        Assert.Equal(Vector2.Zero, v2);
        Assert.True(Utilities.TryParse("1,2,3,4", out Vector4 v4));
        Assert.Equal(new Vector4(1, 2, 3, 4), v4);
        Assert.False(Utilities.TryParse("1,2,3", out v4));
        Assert.Equal(Vector4.Zero, v4);
    }

    [Fact]
    public void Implementation_checks_see_interfaces_only_where_implemented()
    {
        Assert.True(typeof(Points).IsImplementationOf(typeof(ITSVParsable)));
        Assert.True(typeof(Speed).IsImplementationOf(typeof(ITSVParsable)));
        Assert.False(typeof(LevelDef).IsImplementationOf(typeof(ITSVParsable)));
        // The interface does not count as its own implementation, which a plain assignability test
        // would report as true.
        Assert.False(typeof(ITSVParsable).IsImplementationOf(typeof(ITSVParsable)));
    }
}
