/*
 * Feeds random sheets to TSVParser and checks two promises: the only exception to escape is
 * DuplicateColumnException, and numbers past the float range never leave an infinity or NaN in a
 * record. ParseEverything sends one text through list mode, the hand-written readers, settings
 * mode and GetSheets. The overflow tests build their own sheets around ManyKinds and inspect the
 * result with AllFinite. Each sample creates its own lists and records, so samples share only the
 * captured log.
 */
using System.Numerics;
using CsCheck;
using Engine.Rendering;
using Velmora.Parser;
using Velmora.Utils;
using Velmora.Vortley;
using Range = Velmora.Utils.Range;

namespace Vortley.Tests.Parser;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. LogCapture needs this,
/// because it swaps the logger held by the static D.
/// </summary>
[Collection("Game")]
public sealed class ParserPropertyTests : IDisposable
{
    /// <summary>
    /// ANGRY is also among the fixed values in Cell, so an enum conversion can succeed as well as
    /// fail.
    /// </summary>
    public enum Mood
    {
        CALM = 0,
        ANGRY = 1,
    }

    public sealed class Reader : ITSVParsable
    {
        /// <summary>
        /// Accepts text of even length and refuses the rest, so random cells reach both results:
        /// "ab" passes and "abc" fails.
        /// </summary>
        public bool Parse(string str) => str.Length % 2 == 0;
    }

    /// <summary>A field of every kind the conversion knows, plus one it does not.</summary>
    public sealed class ManyKinds
    {
        /// <summary>
        /// The true marks the value as required, and a row without it gives no record. The overflow
        /// test in list mode therefore fills this column.
        /// </summary>
        [Entry("ID", true)] public string Id = "";
        [Entry("LABEL", Format = "<{0}>")] public string Label = "";
        [Entry("F")] public float F;
        [Entry("I")] public int I;
        [Entry("B")] public bool B;
        [Entry("RANGE")] public Range Range;
        [Entry("MAT")] public MaterialProp Mat;
        [Entry("POINTS")] public Points Points = new();
        [Entry("READER")] public Reader? Reader;
        [Entry("SPEED")] public Speed Speed;
        [Entry("LIST")] public WeightedList List = new();
        [Entry("V2")] public Vector2 V2;
        [Entry("V3")] public Vector3 V3;
        [Entry("V4")] public Vector4 V4;
        [Entry("V2I")] public Vector2Int V2I;
        [Entry("V3I")] public Vector3Int V3I;
        [Entry("COLOR")] public Color Color;
        [Entry("INTS")] public int[] Ints = [];
        [Entry("FLOATS")] public float[] Floats = [];
        [Entry("MOOD")] public Mood Mood;
        [Entry("UNKNOWN")] public decimal Unknown;
    }

    /// <summary>
    /// Names used both as headers and, through Cell, as cell text. KEY and CONTROL let a random
    /// sheet work in settings mode, where a key cell must equal a field's id to have any effect.
    /// </summary>
    private static readonly string[] Columns =
    [
        "ID", "LABEL", "F", "I", "B", "RANGE", "MAT", "POINTS", "READER", "SPEED", "LIST", "V2", "V3", "V4", "V2I", "V3I",
        "COLOR", "INTS", "FLOATS", "MOOD", "UNKNOWN", "KEY", "CONTROL", "ENABLED", "PREFAB", "CHARACTER", "DISTANCES", "x",
    ];

    /// <summary>
    /// Holds no tab or line break, so a generated cell cannot split into two cells or rows.
    /// </summary>
    private const string Alphabet = "0123456789.,:;#-+eE aF\"";

    /// <summary>
    /// The fixed values sit on numeric limits: 2147483648 is one above the largest int, 1e39 is too
    /// large for a float but fits a double, and 1e309 is too large for both.
    /// </summary>
    private static readonly Gen<string> Cell = Gen.OneOf<string>(
        Gen.String[Gen.Char[Alphabet], 0, 12],
        Gen.OneOf("", "TRUE", "true", "ANGRY", "1,2,3,4", "#fff,#000", "a:1,b", "1,2;3,4,5", "1e40", "-0", "2147483648",
            "1e309", "-1e39", "3.4e38", "1,1e39", "1e39,0,0;0,0,0"),
        Gen.OneOf(Columns));

    /// <summary>
    /// The last form counts as two breaks and so puts an empty line between rows.
    /// </summary>
    private static readonly Gen<string> Break = Gen.OneOf("\n", "\r\n", "\r", "\n\r");

    /// <summary>A title, a header of distinct names and rows of cells that look like sheet values.</summary>
    private static readonly Gen<string> SheetText =
        Gen.Select(
            Gen.OneOf<string>(Gen.OneOf(Columns), Gen.String[Gen.Char[Alphabet], 0, 6]).Array[0, 12],
            Cell.Array[0, 14].Array[0, 8],
            Break,
            (header, rows, eol) =>
            {
                // Repeated names would raise DuplicateColumnException, which the test on this
                // generator does not allow.
                var names = header.Where(h => h.Length > 0).Distinct().ToList();
                // Puts an empty header cell between names: A, B, C becomes A, "", B, "", C, which
                // is 3 * 2 - 1 = 5 of the 6 pieces. Max keeps the count at 0 when there are no
                // names.
                string headerLine = string.Join("\t", names.SelectMany(n => new[] { n, "" }).Take(Math.Max(0, names.Count * 2 - 1)));
                // Row lengths are drawn independently of the header, so rows can be shorter or
                // longer than it.
                return string.Join(eol, ["title", headerLine, .. rows.Select(r => string.Join("\t", r))]);
            });

    /// <summary>Anything at all made of the sheet's special characters.</summary>
    private static readonly Gen<string> RawText = Gen.String[Gen.Char["\t\n\r,:#;.-e0123456789ab TRUE"], 0, 120];

    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>Reads every row with all of the row getters, as a hand-written reader might.</summary>
    private static object? AllGetters(Line line, object? payload)
    {
        // A getter may throw when a cell has too few components. That ends the row, and the parser
        // is expected to turn the exception into a warning.
        foreach (var key in Columns)
        {
            line.Get(key, "");
            line.Get(key, false);
            line.Get(key, 0f);
            line.Get(key, 0);
            line.Get(key, Color.Clear);
            line.GetIntArray(key);
            line.GetFloatArray(key);
            line.Get(key, Quaternion.Identity);
            line.Get(key, Vector2.Zero);
            line.Get(key, Vector3.Zero);
            line.Get(key, new Vector2Int());
            line.Get(key, new Vector3Int());
        }
        return line;
    }

    private static void ParseEverything(string text)
    {
        TSVParser.Parse(text, new List<ManyKinds>(), TSVParser.ParseAttributes<ManyKinds>, null);
        TSVParser.Parse(text, new List<LevelDef>(), LevelDef.Parse, null);
        TSVParser.Parse(text, new List<CharacterDef>(), CharacterDef.Parse, null);
        TSVParser.Parse(text, null, AllGetters, null);
        // ParseSettings upper-cases the override list in place, so each call gets a new one.
        TSVParser.ParseSettings(text, new ManyKinds(), "CONTROL", ["b", "x"]);
        TSVParser.GetSheets(text);
    }

    [Fact]
    public void Sheets_with_distinct_headers_never_throw()
    {
        // There is no assertion because an exception escaping from ParseEverything already fails
        // the sample.
        SheetText.Sample(ParseEverything, iter: 1000);
    }

    [Fact]
    public void Arbitrary_text_throws_at_most_the_duplicate_column_error()
    {
        RawText.Sample(text =>
        {
            try
            {
                ParseEverything(text);
            }
            catch (Exception e)
            {
                // Raw text can repeat a header name, as in "a\ta", so this error is legitimate.
                // IsType demands the exact type, and any other exception fails the test.
                Assert.IsType<DuplicateColumnException>(e);
            }
        }, iter: 2000);
    }

    /// <summary>Numbers past the float range, alone and inside every kind of list cell.</summary>
    private static readonly Gen<string> OverflowCell = Gen.Select(
        Gen.OneOf("1e309", "-1e309", "1e39", "-4e38", "9e99999", "1", "-2.5", "3.4e38"),
        Gen.OneOf("1", "1e39"),
        Gen.Int[0, 4],
        (big, other, shape) => shape switch
        {
            0 => big,
            1 => big + "," + other,
            2 => other + "," + big + "," + other + "," + other,
            3 => big + "," + other + "," + other + ";" + other + ",0,0",
            _ => other + ",," + big,
        });

    /// <summary>
    /// These ids must match the float-based fields that AllFinite inspects. A float field added to
    /// ManyKinds needs an entry in both places to be covered.
    /// </summary>
    private static readonly string[] FloatColumns = ["F", "RANGE", "POINTS", "SPEED", "V2", "V3", "V4", "FLOATS"];

    /// <summary>
    /// A refused cell passes because the field keeps a finite value, and an empty point list passes
    /// because All is true for no elements.
    /// </summary>
    private static bool AllFinite(ManyKinds r) =>
        float.IsFinite(r.F) && float.IsFinite(r.Range.min) && float.IsFinite(r.Range.max) &&
        r.Points.points.All(p => float.IsFinite(p.position.X) && float.IsFinite(p.position.Y) && float.IsFinite(p.position.Z)) &&
        float.IsFinite(r.Speed.vertical) && float.IsFinite(r.Speed.lateral) && float.IsFinite(r.Speed.rotation) &&
        float.IsFinite(r.V2.X) && float.IsFinite(r.V2.Y) &&
        float.IsFinite(r.V3.X) && float.IsFinite(r.V3.Y) && float.IsFinite(r.V3.Z) &&
        float.IsFinite(r.V4.X) && float.IsFinite(r.V4.Y) && float.IsFinite(r.V4.Z) && float.IsFinite(r.V4.W) &&
        r.Floats.All(float.IsFinite);

    [Fact]
    public void Overflowing_numbers_never_reach_a_record_in_list_mode()
    {
        OverflowCell.Array[FloatColumns.Length].Sample(cells =>
        {
            string text = "title\nID\t" + string.Join("\t", FloatColumns) + "\nrow\t" + string.Join("\t", cells);
            var records = new List<ManyKinds>();
            TSVParser.Parse(text, records, TSVParser.ParseAttributes<ManyKinds>, null);
            // Also proves that an overflowing cell does not cost the whole record.
            var record = Assert.Single(records);
            Assert.True(AllFinite(record), string.Join(" | ", cells));
        }, iter: 500);
    }

    [Fact]
    public void Overflowing_numbers_never_reach_a_record_in_settings_mode()
    {
        Gen.Select(OverflowCell.Array[FloatColumns.Length], OverflowCell.Array[FloatColumns.Length]).Sample((bases, overrides) =>
        {
            // Even columns get a filled override and odd ones an empty one, so both sources are
            // tested: F takes its override, while RANGE falls back to its base value.
            var rows = FloatColumns.Select((key, i) => key + "\t" + bases[i] + "\t" + (i % 2 == 0 ? overrides[i] : ""));
            string text = "title\nKEY\tCONTROL\tB\n" + string.Join("\n", rows);
            var record = new ManyKinds();
            Assert.True(TSVParser.ParseSettings(text, record, "CONTROL", ["B"]));
            Assert.True(AllFinite(record), string.Join(" | ", bases.Concat(overrides)));
        }, iter: 500);
    }
}
