/*
 * Holds the parser's quick paths against slower references and demands equal results. CsCheck
 * generates number texts, which go through CellReader and the framework, and rows, which are read
 * both from the Line that TSVParser.Parse passes to its callback and from a Line built of split
 * strings. The last test uses fixed rows: it sets the same fields many times over and compares
 * each record with one filled field by field.
 */
using System.Globalization;
using System.Numerics;
using CsCheck;
using Engine.Rendering;
using Velmora.Parser;
using Velmora.Utils;
using Velmora.Vortley;
using Range = Velmora.Utils.Range;

namespace Vortley.Tests.Parser;

/// <summary>
/// The parser reads rows in place and takes a shortcut for short numbers; both must give exactly what
/// reading strings with the framework's number reader gives.
/// </summary>
[Collection("Game")]
public sealed class InPlaceReadingTests : IDisposable
{
    /// <summary>
    /// Thousands separators are not in the set, so with the invariant culture "1,5" is no number
    /// instead of 15.
    /// </summary>
    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite |
                                            NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint |
                                            NumberStyles.AllowExponent;

    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>Number-like texts around the shortcut's limits: sign, up to 11 digits, a point anywhere, stray characters.</summary>
    private static readonly Gen<string> NumberText = Gen.OneOf(
        Gen.Select(Gen.OneOf("", "-", "+", " ", "--"), Gen.String[Gen.Char["0123456789"], 0, 11], Gen.Int[-1, 11],
            Gen.OneOf("", "", "", " ", "e2", ".", "x"),
            (sign, digits, point, tail) => sign + (point >= 0 && point <= digits.Length ? digits.Insert(point, ".") : digits) + tail),
        Gen.OneOf("16777216", "16777217", "0.16777217", "-0", "-0.0", ".5", "5.", ".", "-.", "999999999", "1000000000",
            "0.000000001", "123456.789", "-2147483648", "2147483647", "2147483648"));

    [Fact]
    public void Numbers_read_as_the_framework_reads_them()
    {
        // The fixed samples sit on limits that random digits seldom hit: 16777217 is the first
        // whole number a float cannot hold, and 2147483648 is one past the largest int.
        NumberText.Sample(text =>
        {
            // The framework reports success with infinity for a number that is too large, so
            // finiteness has to be asked for separately.
            bool floatOk = float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out float expected) && float.IsFinite(expected);
            Assert.Equal(floatOk, CellReader.TryFloat(text, out float f));
            // Bits are compared because 0 and -0 are equal as floats, and "-0" has to keep its
            // sign.
            if (floatOk)
                Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(f));

            // An int cell is read as a double and taken only if it is whole and in range: "5."
            // gives 5, ".5" is refused, and 2147483647 still passes. The range check comes before
            // the cast below, which therefore cannot overflow.
            bool intOk = double.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out double d) &&
                         d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue;
            Assert.Equal(intOk, CellReader.TryInt(text, out int n));
            if (intOk)
                Assert.Equal((int)d, n);
        }, iter: 20_000);
    }

    private const string Header = "A\tB\tC\tD";
    /// <summary>
    /// "E" is not in the header, so the answers for a missing column are compared too.
    /// </summary>
    private static readonly string[] Keys = ["A", "B", "C", "D", "E"];

    /// <summary>
    /// Made of tabs, separators and number characters, so rows turn up with too few cells, too many
    /// or empty ones, and with numbers both good and broken.
    /// </summary>
    private static readonly Gen<string> RowText = Gen.String[Gen.Char["\t,;:.-019ae "], 1, 30];

    /// <summary>Every getter's answer for one key, or the message of the row error it raises.</summary>
    private static string Answers(Line line, string key)
    {
        // The message stands in for the answers when a getter throws, so both readings must also
        // fail alike. One throw hides the other getters' answers for that key. Null and empty
        // arrays look the same in the joined text.
        try
        {
            return string.Join("|",
                line.Get(key, "def"), line.Get(key, true), line.Get(key, -1f).ToString("R", CultureInfo.InvariantCulture),
                line.Get(key, -1), line.Get(key, Color.Clear), line.Get(key, -Vector2.One), line.Get(key, -Vector3.One),
                line.Get(key, new Vector2Int(-1, -1)), line.Get(key, new Vector3Int(-1, -1, -1)),
                string.Join(",", line.GetIntArray(key) ?? []), string.Join(",", line.GetFloatArray(key) ?? []));
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    [Fact]
    public void A_row_read_in_place_answers_as_the_same_row_split_into_strings()
    {
        RowText.Array[1, 6].Sample(rows =>
        {
            // The parser passes over empty rows, so they are removed here as well; otherwise
            // kept[next] would slip out of step with the line being read.
            var kept = rows.Where(r => r.Length > 0).ToArray();
            var header = new Header(Header);
            int next = 0;
            TSVParser.Parse(Sheet.Of(Header, rows), null, (line, _) =>
            {
                var split = new Line(kept[next].Split('\t'), header);
                Assert.Equal(split.lineLength, line.lineLength);
                Assert.Equal(split.line, line.line);
                Assert.Equal(split.ToString(), line.ToString());
                foreach (var key in Keys)
                {
                    Assert.Equal(split.Cell(key), line.Cell(key));
                    Assert.Equal(Answers(split, key), Answers(line, key));
                }
                // Reached only when all checks for the row have passed. The count after the parse
                // thus also fails if a row was left out or its callback ended early.
                next++;
                return (object?)null;
            }, null);
            Assert.Equal(kept.Length, next);
        }, iter: 2_000);
    }

    public enum Shade
    {
        LIGHT = 0,
        DARK = 1,
    }

    public sealed class EveryKind
    {
        [Entry("S")] public string S = "";
        [Entry("F")] public float F;
        [Entry("I")] public int I;
        [Entry("B")] public bool B;
        [Entry("R")] public Range R;
        [Entry("M")] public MaterialProp M;
        [Entry("P")] public Points P = new();
        [Entry("W")] public WeightedList W = new();
        [Entry("V")] public Vector4 V;
        [Entry("VI")] public Vector3Int VI;
        [Entry("C")] public Color C;
        [Entry("IS")] public int[] Is = [];
        [Entry("FS")] public float[] Fs = [];
        [Entry("E")] public Shade E;

        /// <summary>
        /// Turns a record into text so that two can be compared in one go. Lists and arrays are
        /// joined by hand because their own ToString shows no content.
        /// </summary>
        public override string ToString() =>
            string.Join("|", S, F, I, B, R.min, R.max, M, string.Join(";", P.points.Select(p => p.position)),
                string.Join(",", W.items.Select(i => i.id + ":" + i.weight)), V, VI, C, string.Join(",", Is), string.Join(",", Fs), E);
    }

    [Fact]
    public void Fields_keep_reading_right_once_they_are_set_often()
    {
        // Far more rows than a field is set before it gets its own setter, in list and in settings mode.
        const string header = "S\tF\tI\tB\tR\tM\tP\tW\tV\tVI\tC\tIS\tFS\tE";
        // Most cells change with i, so a value left over from another row would show. Row 3, for
        // example, starts with s3, 3.5 and 3 and ends with LIGHT.
        var rows = Enumerable.Range(0, 60).Select(i =>
            $"s{i}\t{i}.5\t{i}\ttrue\t{i},{i + 1}\t#102030,#405060\t{i},0,1;2,3,4\ta:{i},b\t1,2,3,{i}\t{i},2,3\t#abc\t{i},2\t{i}.25\t{(i % 2 == 0 ? "DARK" : "LIGHT")}").ToArray();
        var records = new List<EveryKind>();
        Assert.True(TSVParser.Parse(Sheet.Of(header, rows), records, TSVParser.ParseAttributes<EveryKind>, null));

        Assert.Equal(60, records.Count);
        for (int i = 0; i < 60; i++)
        {
            var expected = new EveryKind();
            var cells = rows[i].Split('\t');
            var columns = header.Split('\t');
            foreach (var field in FieldBindings.For(typeof(EveryKind)))
            {
                // The cell is found through the position of the field's Entry id in the header.
                // TryGetValue only converts, so SetValue has to store the result.
                Assert.True(TSVParser.TryGetValue(expected, field, cells[Array.IndexOf(columns, field.Entry.Id)], null, out var value));
                field.SetValue(expected, value);
            }
            Assert.Equal(expected.ToString(), records[i].ToString());
        }

        // One object is reused for all rounds, so each sheet must overwrite what the last one
        // left: round 2 has to show "round2", 2.5, DARK and (2, 0, 0, 1).
        var settings = new EveryKind();
        for (int round = 0; round < 30; round++)
        {
            var sheet = Sheet.Of("KEY\tCONTROL", $"S\tround{round}", $"F\t{round}.5", $"E\t{(round % 2 == 0 ? "DARK" : "LIGHT")}", $"V\t{round},0,0,1");
            Assert.True(TSVParser.ParseSettings(sheet, settings, "CONTROL", null));
            Assert.Equal(($"round{round}", round + 0.5f, round % 2 == 0 ? Shade.DARK : Shade.LIGHT, new Vector4(round, 0, 0, 1)),
                (settings.S, settings.F, settings.E, settings.V));
        }
        // Covers both the list and the settings part: no cell was refused with a warning along the
        // way.
        Assert.Empty(log.Warnings);
    }
}
