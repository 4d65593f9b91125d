/*
 * Pins down how the text of a sheet cell becomes a field value, type by type: what is accepted,
 * what is refused and what gets logged. AllKinds supplies the fields, and Convert sends one cell
 * through TSVParser.TryGetValue, which hands the value out without storing it in the field. Two
 * tables drive the plain conversions and the overflows, while separate tests cover self-reading
 * values, enums and formats. Two tests send whole rows through TSVParser.Parse to show what a row
 * does with those results. A LogCapture is opened for each test case, so a silent refusal can be
 * told from a reported one.
 */
using System.Numerics;
using Engine.Rendering;
using Velmora.Parser;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Vortley.Tests.Parser;

[Collection("Game")]
public sealed class ConversionTests : IDisposable
{
    /// <summary>
    /// The explicit numbers matter to the enum test: "1" is the value of SECOND and must still be
    /// refused as a cell.
    /// </summary>
    public enum Kind
    {
        FIRST = 0,
        SECOND = 1,
    }

    /// <summary>Counts its reads so a test can tell a reused instance from a new one.</summary>
    public sealed class Tally : ITSVParsable
    {
        public string Text = "";
        public int Reads;

        public bool Parse(string str)
        {
            // Counted before the text is judged, so refused reads show up too, while Text keeps
            // its former value.
            Reads++;
            if (str == "reject")
                return false;
            Text = str;
            return true;
        }
    }

    /// <summary>A weighted list that reads itself: the self-reading rule comes before the list rule.</summary>
    public sealed class SelfReadingList : WeightedList, ITSVParsable
    {
        public bool Parse(string str)
        {
            // The "self:" prefix reveals which rule read the cell: "x" gives the id "self:x" here,
            // but plain "x" under the list rule.
            items = [new Item { id = "self:" + str, weight = 1 }];
            return true;
        }
    }

    /// <summary>
    /// The primary constructor takes the place of the implicit parameterless one, so the parser
    /// cannot create an instance for an empty field.
    /// </summary>
    public sealed class NoDefaultConstructor(int value) : ITSVParsable
    {
        public int Value = value;

        public bool Parse(string str) => true;
    }

    /// <summary>
    /// The Entry id is the column name used by the row tests, while Convert finds a field by its C#
    /// name. Initial values matter as well: a self-reading field that holds an object is filled in
    /// place, and one that is null makes the parser create an object.
    /// </summary>
    public sealed class AllKinds
    {
        [Entry("TEXT")] public string Text = "";
        [Entry("FORMATTED", Format = "Level {0}!")] public string Formatted = "";
        [Entry("FLOAT")] public float Float;
        [Entry("INT")] public int Int;
        [Entry("BOOL")] public bool Bool;
        [Entry("RANGE")] public Range Range;
        [Entry("MATERIAL")] public MaterialProp Material;
        [Entry("TALLY")] public Tally Current = new();
        [Entry("TALLY_NEW")] public Tally? Fresh;
        /// <summary>
        /// Declared as object, so only the value it holds tells the parser that it can read itself.
        /// </summary>
        [Entry("ANY")] public object Any = new Tally();
        [Entry("WEIGHTED")] public WeightedList Weighted = new();
        [Entry("SELF_LIST")] public WeightedList SelfList = new SelfReadingList();
        [Entry("V2")] public Vector2 V2;
        [Entry("V3")] public Vector3 V3;
        [Entry("V4")] public Vector4 V4;
        [Entry("V2I")] public Vector2Int V2I;
        [Entry("V3I")] public Vector3Int V3I;
        [Entry("COLOR")] public Color Color;
        [Entry("INTS")] public int[] Ints = [];
        [Entry("FLOATS")] public float[] Floats = [];
        [Entry("KIND")] public Kind Kind;
        /// <summary>
        /// No conversion exists for double, which makes this the field for the unknown-type case.
        /// </summary>
        [Entry("DOUBLE")] public double Double;
        [Entry("NO_CTOR")] public NoDefaultConstructor? NoCtor;
    }

    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Single throws when no binding, or more than one, has the name, so a mistyped field name
    /// cannot pass as a refused cell.
    /// </summary>
    private static FieldBinding Field(string name) => FieldBindings.For(typeof(AllKinds)).Single(b => b.Name == name);

    /// <summary>
    /// The null stands for "no binding passed", in which case the format declared on the field
    /// applies: "7" in Formatted gives "Level 7!".
    /// </summary>
    private static bool Convert(AllKinds record, string field, string text, out object? value) =>
        TSVParser.TryGetValue(record, Field(field), text, null, out value);

    private static readonly Color Red = new(1, 0, 0);
    /// <summary>
    /// The second colour a material gets when its cell names only one, as in "#FF0000".
    /// </summary>
    private static readonly Color NoEmission = new(0, 0, 0, 0);

    /// <summary>Field, cell text, and the converted value (null: not accepted).</summary>
    public static TheoryData<string, string, object?> Cases => new()
    {
        { "Text", "a, b: #1\t", "a, b: #1\t" },
        { "Formatted", "7", "Level 7!" },
        { "Float", "1.5", 1.5f },
        { "Float", " -2.5e1 ", -25f },
        { "Float", "+3", 3f },
        { "Float", "1,5", null },
        { "Float", "NaN", null },
        { "Float", "Infinity", null },
        { "Float", "3.4e38", 3.4e38f },
        { "Int", "1e309", null },
        { "Float", "", null },
        { "Int", "2.0", 2 },
        { "Int", "1e2", 100 },
        { "Int", "-7", -7 },
        { "Int", "2.5", null },
        { "Int", "3000000000", null },
        { "Int", "0x10", null },
        { "Bool", "TRUE", true },
        { "Bool", "tRuE", true },
        { "Bool", "false", false },
        { "Bool", "0", false },
        { "Bool", "no", false },
        { "Bool", "", false },
        { "Range", "2.5", new Range(2.5f) },
        { "Range", "1,3,7", new Range(1, 3) },
        { "Range", "3,1", new Range(3, 1) },
        { "Range", "1;3", null },
        { "Range", "1,x", null },
        { "Range", "", null },
        { "Material", "#FF0000", new MaterialProp(Red, NoEmission) },
        { "Material", "#F00,#00FF0080,#000", new MaterialProp(Red, new Color(0, 1, 0, 128 / 255f)) },
        { "Material", "red", null },
        { "Material", "#F00,glow", null },
        { "V2", "1,2,9", new Vector2(1, 2) },
        { "V2", "1", null },
        { "V2", "1,a", null },
        { "V3", "1,2,3", new Vector3(1, 2, 3) },
        { "V3", "1,2", null },
        { "V4", "2.5,7,12,9,1", new Vector4(2.5f, 7, 12, 9) },
        { "V4", "1,2,3", null },
        { "V2I", "1,2.0", new Vector2Int(1, 2) },
        { "V2I", "1,2.5", null },
        { "V2I", "1", null },
        { "V3I", "-1,0,1e1", new Vector3Int(-1, 0, 10) },
        { "V3I", "1,2", null },
        { "Color", "#abc", new Color(0xaa / 255f, 0xbb / 255f, 0xcc / 255f) },
        { "Color", "#abcd", new Color(0xaa / 255f, 0xbb / 255f, 0xcc / 255f, 0xdd / 255f) },
        { "Color", "#A1B2C3", new Color(0xa1 / 255f, 0xb2 / 255f, 0xc3 / 255f) },
        { "Color", "#A1B2C3D4", new Color(0xa1 / 255f, 0xb2 / 255f, 0xc3 / 255f, 0xd4 / 255f) },
        { "Color", "#12345", null },
        { "Color", "#GGG", null },
        { "Color", "abc", null },
        { "Color", " #abc", null },
        { "Ints", "1,x,3.0,2.5", new[] { 1, 0, 3, 0 } },
        { "Ints", "", new[] { 0 } },
        { "Floats", "1.5,,-2", new[] { 1.5f, 0f, -2f } },
        { "Kind", "SECOND", Kind.SECOND },
    };

    /// <summary>
    /// Rules behind the cases: ranges and vectors ignore surplus parts but, except for a one-number
    /// range, refuse missing ones. An integer may be written as any whole number, so "1e2" is 100
    /// and "2.5" is refused. Arrays keep their length and put 0 where a part does not fit:
    /// "1,x,3.0,2.5" gives 1, 0, 3, 0. Short colours double each digit, so "#abc" equals "#aabbcc".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Cells_convert_by_field_type(string field, string text, object? expected)
    {
        bool accepted = Convert(new AllKinds(), field, text, out var value);

        // An expected null means "refused", and the next check then also requires the out value to
        // be null.
        Assert.Equal(expected != null, accepted);
        Assert.Equal(expected, value);
        // An ordinary refusal is silent; reporting it is left to the caller.
        Assert.Empty(log.Sink.Entries);
    }

    /// <summary>Numbers past the float range: the cell is refused like a typo, but with a warning, since it looks like a number.</summary>
    public static TheoryData<string, string, object?, string> Overflows => new()
    {
        { "Float", "1e39", null, "1e39" },
        { "Float", "-1e309", null, "-1e309" },
        { "Range", "1,1e39", null, "1e39" },
        { "V4", "4.2,13,1e309,7", null, "1e309" },
        { "Floats", "1e39,2", new[] { 0f, 2f }, "1e39" },
    };

    /// <summary>
    /// A float ends near 3.4e38, so 1e39 is already too large. Single numbers, ranges and vectors
    /// lose the whole cell, whereas an array keeps its other parts: "1e39,2" becomes 0, 2 and still
    /// warns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overflows))]
    public void Numbers_past_the_float_range_are_refused_with_a_warning(string field, string text, object? expected, string number)
    {
        bool accepted = Convert(new AllKinds(), field, text, out var value);

        Assert.Equal(expected != null, accepted);
        Assert.Equal(expected, value);
        // Exactly one warning, quoting only the part that overflowed: for "1,1e39" it names
        // "1e39".
        Assert.Equal([$"Number '{number}' is beyond the float range; the cell is not used"], log.Warnings);
    }

    /// <summary>
    /// A weight that is missing or no integer becomes 100, so "b", "c:x" and "a:1.5" all get it. An
    /// entry without an id, such as ":5" or an empty part, is dropped, and anything after a second
    /// colon is ignored. Spaces around a weight do no harm, but a space in front of the colon or
    /// comma stays in the id. Negative weights pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("a:10,b,c:x,:5", "a:10 b:100 c:100")]
    [InlineData("a: 10", "a:10")]
    [InlineData("a ,b", "a :100 b:100")]
    [InlineData("a:1:2,,b:-3", "a:1 b:-3")]
    [InlineData("a:1.5", "a:100")]
    [InlineData("", "")]
    public void Weighted_lists_read_ids_with_optional_weights(string text, string expected)
    {
        // Even the empty cell is accepted: it yields a list without items, not a refusal.
        Assert.True(Convert(new AllKinds(), "Weighted", text, out var value));

        var list = Assert.IsType<WeightedList>(value);
        Assert.Equal(expected, string.Join(" ", list.items.Select(i => i.id + ":" + i.weight)));
    }

    [Fact]
    public void A_self_reading_current_value_is_filled_in_place()
    {
        var record = new AllKinds();
        var current = record.Current;

        Assert.True(Convert(record, "Current", "hello", out var value));
        Assert.Same(current, value);
        Assert.Equal("hello", current.Text);

        Assert.False(Convert(record, "Current", "reject", out value));
        Assert.Null(value);
        // Two reads on the same object show that the refused text reached it as well; its content
        // survives because Tally returns before assigning.
        Assert.Equal(("hello", 2), (current.Text, current.Reads));
    }

    [Fact]
    public void The_current_value_decides_even_when_the_field_is_declared_more_loosely()
    {
        var record = new AllKinds();

        Assert.True(Convert(record, "Any", "loose", out var any));
        Assert.Same(record.Any, any);

        // The field is declared as WeightedList but holds a SelfReadingList, so the self-reading
        // rule must win over the list rule.
        Assert.True(Convert(record, "SelfList", "x", out var list));
        Assert.Same(record.SelfList, list);
        Assert.Equal(["self:x"], record.SelfList.items.Select(i => i.id));
    }

    [Fact]
    public void An_empty_self_reading_field_gets_a_new_instance()
    {
        var record = new AllKinds();

        Assert.True(Convert(record, "Fresh", "new", out var value));
        Assert.Equal("new", Assert.IsType<Tally>(value).Text);
        // Fresh is still null here, since the first call only handed its object out, so this
        // refusal also goes through a newly created instance.
        Assert.False(Convert(record, "Fresh", "reject", out value));
        Assert.Null(value);
    }

    [Fact]
    public void A_self_reading_type_without_a_parameterless_constructor_fails_the_row()
    {
        // TryGetValue lets the exception through; catching it is the job of the row reader, tested
        // next.
        Assert.Throws<MissingMethodException>(() => Convert(new AllKinds(), "NoCtor", "x", out _));

        var list = new List<AllKinds>();
        // The first row needs an instance and is dropped with a warning. The second has an empty
        // NO_CTOR cell, needs none, and is read as usual, so one bad row does not stop the sheet.
        TSVParser.Parse(Sheet.Of("NO_CTOR\tINT", "x\t1", "\t2"), list, TSVParser.ParseAttributes<AllKinds>, null);
        Assert.Equal([2], list.Select(r => r.Int));
        Assert.Single(log.Warnings, w => w.StartsWith("Error parsing data @id=2: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Enum.TryParse would take "1" as SECOND and would combine "FIRST,SECOND", so the parser has
    /// to be stricter than the framework. "second" fails on its case alone.
    /// </summary>
    [Theory]
    [InlineData("second")]
    [InlineData("1")]
    [InlineData("FIRST,SECOND")]
    public void Enum_cells_must_name_a_member_exactly(string text)
    {
        Assert.False(Convert(new AllKinds(), "Kind", text, out _));

        // The warning gives the C# field name, Kind, and not the column name KIND.
        Assert.Equal([$"Illegal ENUM value '{text}', field name Kind"], log.Warnings);
    }

    [Fact]
    public void An_unknown_field_type_logs_an_error()
    {
        Assert.False(Convert(new AllKinds(), "Double", "1", out _));

        // This goes to the error log, unlike a bad cell: no text in the sheet could make the field
        // work.
        Assert.Equal(["Not supported on Double"], log.Errors);
    }

    [Fact]
    public void The_passed_binding_gives_the_format_over_the_declared_one()
    {
        // If the declared format won, the result would be "Level x!".
        var binding = new Entry("FORMATTED") { Format = "<{0}>" };

        Assert.True(TSVParser.TryGetValue(new AllKinds(), Field("Formatted"), "x", binding, out var value));

        Assert.Equal("<x>", value);
    }

    [Fact]
    public void A_row_of_every_kind_fills_the_record_through_the_row_reader()
    {
        // Cells find their fields through the header, so the row must keep the same order. Columns
        // left out here, such as INT, are simply not read.
        var header = "TEXT\tRANGE\tMATERIAL\tTALLY\tTALLY_NEW\tV4\tV3I\tCOLOR\tFLOATS\tKIND\tWEIGHTED";
        var row = "hi\t1,2\t#fff\tcur\tnew\t1,2,3,4\t1,2,3\t#000\t0.5\tSECOND\tbox:3";
        var list = new List<AllKinds>();

        TSVParser.Parse(Sheet.Of(header, row), list, TSVParser.ParseAttributes<AllKinds>, null);

        var r = Assert.Single(list);
        Assert.Equal(("hi", new Range(1, 2), Color.White, "cur", "new"), (r.Text, r.Range, r.Material.color, r.Current.Text, r.Fresh!.Text));
        Assert.Equal((new Vector4(1, 2, 3, 4), new Vector3Int(1, 2, 3), Color.Black, Kind.SECOND), (r.V4, r.V3I, r.Color, r.Kind));
        // Arrays are compared on their own because inside a tuple they would be compared by
        // reference.
        Assert.Equal([0.5f], r.Floats);
        Assert.Equal([("box", 3)], r.Weighted.items.Select(i => (i.id!, i.weight)));
    }
}
