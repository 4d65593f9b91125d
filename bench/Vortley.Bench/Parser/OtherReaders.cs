/*
 * Reads a header-first, tab-separated levels sheet from UTF-8 bytes into LevelDef lists in two
 * ways: CsvHelper's byte spans and Sep's typed cells. Both readers look up the Columns names in
 * the header once and use those positions for each row. They write a cell to the record only when
 * it isn't empty, so a blank cell leaves the value a new LevelDef starts with, and both pass kept
 * records through Finish. Utf8 and Chars hold the same conversion rules for bytes and for UTF-16
 * text, so a rule changed in one must change in the other. ParserQuickRun compares digests of the
 * results and throws when they differ.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CsvHelper;
using nietras.SeparatedValues;
using Velmora.Utils;
using Velmora.Vortley;
using Range = Velmora.Utils.Range;

namespace Vortley.Bench.Parser;

/// <summary>
/// The levels sheet read by the two reference readers into the same records as the game's row reader:
/// rows not enabled, without id, template or character, or with a negative id give no record.
/// </summary>
public static class OtherReaders
{
    /// <summary>
    /// The order is a contract: both readers address cells as at[0] to at[13] by position in this
    /// list, so at[0] is ENABLED and at[7] is POINTS. A name inserted in the middle shifts the
    /// later indexes in both methods.
    /// </summary>
    private static readonly string[] Columns =
        ["ENABLED", "ID", "PREFAB", "TYPE", "TITLE", "CHARACTER", "SCORE", "POINTS", "SPEED", "SPEED_TIME",
         "DISTANCES", "OBSTACLE_RATE", "OBSTACLE_PREPOPULATE", "OBSTACLES"];

    /// <summary>
    /// The first line must be the header, so a sheet from LevelSheet.Make has to lose its title
    /// line first. Records come back in sheet order.
    /// </summary>
    public static List<LevelDef> CsvHelperUtf8(byte[] sheet)
    {
        var defs = new List<LevelDef>();
        using var csv = CsvReader.Create(sheet, new CsvReaderOptions { Separator = '\t' });
        var headers = csv.Headers.ToArray();
        // Maps the fixed Columns order to the sheet's own order: with a header starting "ID,
        // ENABLED", at[0] is 1 and at[1] is 0.
        var at = Columns.Select(c => Array.IndexOf(headers, c)).ToArray();
        while (csv.Read())
        {
            // Compared on the raw bytes, so a skipped row costs no string. "TRUE" passes; an empty
            // cell or "1" does not.
            if (!Ascii.EqualsIgnoreCase(csv.GetSpan(at[0]), "true"u8))
                continue;
            var id = csv.GetSpan(at[1]);
            var prefab = csv.GetSpan(at[2]);
            var character = csv.GetSpan(at[5]);
            // Must come before the id is parsed, because int.Parse throws on an empty span.
            if (id.IsEmpty || prefab.IsEmpty || character.IsEmpty)
                continue;
            var def = new LevelDef { Id = Utf8.Int(id) };
            // The sign is known only after parsing, so a record with a negative id is made and
            // then dropped. Id 0 is kept.
            if (def.Id < 0)
                continue;
            def.Template = csv.GetString(at[2]);
            // Enum.Parse takes text, not bytes, hence the decoding. It is case-sensitive here and
            // throws on an unknown name.
            if (csv.GetSpan(at[3]) is { IsEmpty: false } type)
                def.Type = Enum.Parse<LevelDef.LevelType>(Encoding.UTF8.GetString(type));
            if (!csv.GetSpan(at[4]).IsEmpty)
                def.Title = csv.GetString(at[4]);
            def.Character = csv.GetString(at[5]);
            if (csv.GetSpan(at[6]) is { IsEmpty: false } score)
                def.Score = Utf8.Int(score);
            // Fills the Points object the record already owns, while the other converters return a
            // new value to assign.
            if (csv.GetSpan(at[7]) is { IsEmpty: false } points)
                Utf8.Points(points, def.Points);
            if (csv.GetSpan(at[8]) is { IsEmpty: false } speed)
                def.Speed = Utf8.Float(speed);
            if (csv.GetSpan(at[9]) is { IsEmpty: false } speedTime)
                def.SpeedTime = Utf8.Float(speedTime);
            if (csv.GetSpan(at[10]) is { IsEmpty: false } distances)
                def.Distances = Utf8.Vector4(distances);
            if (csv.GetSpan(at[11]) is { IsEmpty: false } rate)
                def.ObstacleRate = Utf8.Range(rate);
            if (csv.GetSpan(at[12]) is { IsEmpty: false } prepopulate)
                def.ObstaclePrepopulate = Utf8.Int(prepopulate);
            if (csv.GetSpan(at[13]) is { IsEmpty: false } obstacles)
                def.Obstacles = Utf8.Weighted(obstacles);
            defs.Add(Finish(def));
        }
        return defs;
    }

    public static List<LevelDef> SepTyped(byte[] sheet)
    {
        var defs = new List<LevelDef>();
        // With the column count check on, Sep throws at a row whose number of cells differs from
        // the header's.
        using var reader = Sep.New('\t').Reader(o => o with { DisableColCountCheck = true }).From(sheet);
        var at = Columns.Select(c => reader.Header.IndexOf(c)).ToArray();
        foreach (var row in reader)
        {
            if (!row[at[0]].Span.Equals("true", StringComparison.OrdinalIgnoreCase))
                continue;
            var id = row[at[1]].Span;
            // Same three required cells as in CsvHelperUtf8, again tested before the id is parsed.
            if (id.IsEmpty || row[at[2]].Span.IsEmpty || row[at[5]].Span.IsEmpty)
                continue;
            var def = new LevelDef { Id = row[at[1]].Parse<int>() };
            if (def.Id < 0)
                continue;
            def.Template = row[at[2]].ToString();
            // Enum.Parse accepts a char span, so no string is needed for the type here.
            if (!row[at[3]].Span.IsEmpty)
                def.Type = Enum.Parse<LevelDef.LevelType>(row[at[3]].Span);
            if (!row[at[4]].Span.IsEmpty)
                def.Title = row[at[4]].ToString();
            def.Character = row[at[5]].ToString();
            if (!row[at[6]].Span.IsEmpty)
                def.Score = row[at[6]].Parse<int>();
            // Cells holding several values go to Chars; single numbers are left to Sep's own
            // Parse.
            if (row[at[7]].Span is { IsEmpty: false } points)
                Chars.Points(points, def.Points);
            if (!row[at[8]].Span.IsEmpty)
                def.Speed = row[at[8]].Parse<float>();
            if (!row[at[9]].Span.IsEmpty)
                def.SpeedTime = row[at[9]].Parse<float>();
            if (row[at[10]].Span is { IsEmpty: false } distances)
                def.Distances = Chars.Vector4(distances);
            if (row[at[11]].Span is { IsEmpty: false } rate)
                def.ObstacleRate = Chars.Range(rate);
            if (!row[at[12]].Span.IsEmpty)
                def.ObstaclePrepopulate = row[at[12]].Parse<int>();
            if (row[at[13]].Span is { IsEmpty: false } obstacles)
                def.Obstacles = Chars.Weighted(obstacles);
            defs.Add(Finish(def));
        }
        return defs;
    }

    /// <summary>
    /// Spreads the four distances over their own fields: "10,20,30,40" gives min 10, max 20, start
    /// 30 and stand 40. It must run after DISTANCES is read, and it also runs when that cell was
    /// empty, copying whatever Distances the record began with.
    /// </summary>
    private static LevelDef Finish(LevelDef def)
    {
        def.DistanceMin = def.Distances.X;
        def.DistanceMax = def.Distances.Y;
        def.DistanceStart = def.Distances.Z;
        def.DistanceStand = def.Distances.W;
        return def;
    }

    /// <summary>Cell converters on UTF-8 bytes.</summary>
    private static class Utf8
    {
        public static int Int(ReadOnlySpan<byte> s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

        /// <summary>
        /// The invariant culture keeps "1.5" one and a half on any machine. Text that isn't a
        /// number throws.
        /// </summary>
        public static float Float(ReadOnlySpan<byte> s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

        public static Vector4 Vector4(ReadOnlySpan<byte> s)
        {
            Span<float> c = stackalloc float[4];
            int n = 0;
            foreach (var r in s.Split((byte)','))
            {
                // Values past the fourth are ignored, so "1,2,3,4,5" gives 1, 2, 3, 4. Without the
                // break the fifth would index outside the span.
                if (n == 4)
                    break;
                c[n++] = Float(s[r]);
            }
            return new Vector4(c[0], c[1], c[2], c[3]);
        }

        /// <summary>
        /// One value uses the single-value constructor; otherwise the first two count, so "3,7,9"
        /// gives 3 and 7.
        /// </summary>
        public static Range Range(ReadOnlySpan<byte> s)
        {
            int comma = s.IndexOf((byte)',');
            if (comma < 0)
                return new Range(Float(s));
            var rest = s[(comma + 1)..];
            int next = rest.IndexOf((byte)',');
            return new Range(Float(s[..comma]), Float(next < 0 ? rest : rest[..next]));
        }

        /// <summary>
        /// Pieces are split by ';' and each needs at least two commas. Shorter ones are skipped, so
        /// a trailing ';' adds no point. A fourth value in a piece is dropped, and each point gets
        /// the same scale and template.
        /// </summary>
        public static void Points(ReadOnlySpan<byte> s, Points into)
        {
            into.points.Clear();
            foreach (var r in s.Split((byte)';'))
            {
                var piece = s[r];
                int a = piece.IndexOf((byte)',');
                int b = a < 0 ? -1 : piece[(a + 1)..].IndexOf((byte)',');
                if (b < 0)
                    continue;
                // b was found within the text after the first comma, so it is moved back to an
                // index in piece. For "1,2,3", a is 1, b goes from 1 to 3, and tail is "3".
                b += a + 1;
                var tail = piece[(b + 1)..];
                int c = tail.IndexOf((byte)',');
                var position = new Vector3(Float(piece[..a]), Float(piece[(a + 1)..b]), Float(c < 0 ? tail : tail[..c]));
                into.points.Add(new Points.Point { position = position, scale = 1f, template = "StarRope" });
            }
        }

        /// <summary>
        /// Entries are "id:weight" split by commas. A missing, unreadable or overflowing weight
        /// becomes 100, and an entry without an id is skipped: "a:5,b,:3" gives a with 5 and b with
        /// 100.
        /// </summary>
        public static WeightedList Weighted(ReadOnlySpan<byte> s)
        {
            var list = new WeightedList();
            foreach (var r in s.Split((byte)','))
            {
                var piece = s[r];
                int colon = piece.IndexOf((byte)':');
                var id = colon < 0 ? piece : piece[..colon];
                if (id.IsEmpty)
                    continue;
                int weight = colon >= 0 && int.TryParse(piece[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : 100;
                list.items.Add(new WeightedList.Item { id = Encoding.UTF8.GetString(id), weight = weight });
            }
            return list;
        }
    }

    /// <summary>Cell converters on UTF-16 text.</summary>
    private static class Chars
    {
        /// <summary>
        /// Same number style and culture as the byte version, so both readers get equal floats from
        /// equal text.
        /// </summary>
        private static float Float(ReadOnlySpan<char> s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

        public static Vector4 Vector4(ReadOnlySpan<char> s)
        {
            Span<float> c = stackalloc float[4];
            int n = 0;
            foreach (var r in s.Split(','))
            {
                // Stops at four values, as the byte version does, to stay inside the span.
                if (n == 4)
                    break;
                c[n++] = Float(s[r]);
            }
            return new Vector4(c[0], c[1], c[2], c[3]);
        }

        public static Range Range(ReadOnlySpan<char> s)
        {
            int comma = s.IndexOf(',');
            if (comma < 0)
                return new Range(Float(s));
            var rest = s[(comma + 1)..];
            int next = rest.IndexOf(',');
            return new Range(Float(s[..comma]), Float(next < 0 ? rest : rest[..next]));
        }

        /// <summary>
        /// Clears the list first, so points the record was created with don't mix with those from
        /// the cell.
        /// </summary>
        public static void Points(ReadOnlySpan<char> s, Points into)
        {
            into.points.Clear();
            foreach (var r in s.Split(';'))
            {
                var piece = s[r];
                int a = piece.IndexOf(',');
                int b = a < 0 ? -1 : piece[(a + 1)..].IndexOf(',');
                if (b < 0)
                    continue;
                // Turns b into an index in piece: for "10,20,30", a is 2, b goes from 2 to 5, and
                // tail is "30".
                b += a + 1;
                var tail = piece[(b + 1)..];
                int c = tail.IndexOf(',');
                var position = new Vector3(Float(piece[..a]), Float(piece[(a + 1)..b]), Float(c < 0 ? tail : tail[..c]));
                into.points.Add(new Points.Point { position = position, scale = 1f, template = "StarRope" });
            }
        }

        public static WeightedList Weighted(ReadOnlySpan<char> s)
        {
            var list = new WeightedList();
            foreach (var r in s.Split(','))
            {
                var piece = s[r];
                int colon = piece.IndexOf(':');
                var id = colon < 0 ? piece : piece[..colon];
                if (id.IsEmpty)
                    continue;
                int weight = colon >= 0 && int.TryParse(piece[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : 100;
                // The id is copied into a string because the record outlives the row that the span
                // looks into.
                list.items.Add(new WeightedList.Item { id = id.ToString(), weight = weight });
            }
            return list;
        }
    }
}
