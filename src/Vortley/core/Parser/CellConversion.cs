/*
 * Turns the text of a single cell into a typed value through Convert, which picks a reader from
 * the field's kind. It works in three stages: the simple kinds first, then types that parse
 * themselves, then the remaining built-in kinds. A successful conversion calls the sink once and
 * returns true; a refused cell returns false without calling it. The private readers split
 * composite cells and leave the number and colour rules to CellReader. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Velmora.Parser;

/// <summary>
/// One cell's text to one field's value, read in place from the sheet text. Only what the record keeps
/// allocates: its strings, arrays and lists.
/// </summary>
internal static class CellConversion
{
    /// <summary>
    /// Used when an item has no ":" or its weight is not a plain integer: "a" and "a:2.5" both get
    /// 100, while "a:0" keeps 0.
    /// </summary>
    private const int DEFAULT_WEIGHT = 100;

    /// <summary>
    /// Converts <paramref name="cell"/> for the field and hands the value to the sink; false hands nothing.
    /// <paramref name="text"/> is the same cell as a string when the caller already has one.
    /// </summary>
    public static bool Convert<TSink>(object obj, FieldBinding field, ReadOnlySpan<char> cell, string? text,
                                      Entry? attribute, ref TSink sink) where TSink : struct, IValueSink
    {
        switch (field.Kind)
        {
            case FieldKind.TEXT:
                // A passed attribute replaces the field's own entry completely, so one without a
                // Format stores the raw text even if the field's entry has one.
                var format = (attribute ?? field.Entry).Format;
                var str = text ?? cell.ToString();
                sink.Put(field, obj, string.IsNullOrEmpty(format) ? str : string.Format(CultureInfo.InvariantCulture, format, str));
                return true;
            case FieldKind.FLOAT:
                return CellReader.TryFloat(cell, out float f) && Put(ref sink, field, obj, f);
            case FieldKind.INT:
                return CellReader.TryInt(cell, out int n) && Put(ref sink, field, obj, n);
            case FieldKind.BOOL:
                // No text is refused here: an empty cell, "1" or " true" with its space stores
                // false and still counts as converted.
                return Put(ref sink, field, obj, cell.Equals("true", StringComparison.OrdinalIgnoreCase));
            case FieldKind.RANGE:
                return TryRange(cell, out var range) && Put(ref sink, field, obj, range);
            case FieldKind.MATERIAL_PROP:
                return TryMaterial(cell, out var material) && Put(ref sink, field, obj, material);
        }

        // The runtime type of the held value decides, so a field declared as a base class or
        // interface can still parse itself. A null value falls through to the next branch.
        if (field.ReadsCurrentValue && field.GetValue(obj) is ITSVParsable current)
        {
            // Filled in place: a record's own default object carries over what the text leaves out.
            if (!Parse(current, cell, text))
                return false;
            // Needed even after parsing in place, because GetValue returns a struct as a boxed
            // copy and the field would otherwise keep its old value.
            sink.PutObject(field, obj, current);
            return true;
        }
        if (field.ImplementsParsable)
        {
            // Reached when the field holds no object to fill. Throws MissingMethodException if the
            // type is abstract, an interface or a class without a public parameterless
            // constructor.
            var fresh = field.CreateParsable();
            if (!Parse(fresh, cell, text))
                return false;
            sink.PutObject(field, obj, fresh);
            return true;
        }

        switch (field.Kind)
        {
            case FieldKind.WEIGHTED_LIST:
                return Put(ref sink, field, obj, ReadWeightedList(cell));
            case FieldKind.VECTOR2:
                return Utilities.TryParse(cell, out Vector2 v2) && Put(ref sink, field, obj, v2);
            case FieldKind.VECTOR3:
                return Utilities.TryParse(cell, out Vector3 v3) && Put(ref sink, field, obj, v3);
            case FieldKind.VECTOR4:
                return Utilities.TryParse(cell, out Vector4 v4) && Put(ref sink, field, obj, v4);
            case FieldKind.VECTOR2_INT:
                Span<int> i2 = stackalloc int[2];
                return TryInts(cell, i2) && Put(ref sink, field, obj, new Vector2Int(i2[0], i2[1]));
            case FieldKind.VECTOR3_INT:
                Span<int> i3 = stackalloc int[3];
                return TryInts(cell, i3) && Put(ref sink, field, obj, new Vector3Int(i3[0], i3[1], i3[2]));
            case FieldKind.COLOR:
                return CellReader.TryColor(cell, out var color) && Put(ref sink, field, obj, color);
            case FieldKind.INT_ARRAY:
                return Put(ref sink, field, obj, TSVParser.ReadInts(cell));
            case FieldKind.FLOAT_ARRAY:
                return Put(ref sink, field, obj, TSVParser.ReadFloats(cell));
            case FieldKind.ENUM:
                // Member names only, exactly: numbers and other spellings are designer mistakes.
                if (field.TryEnumMember(cell, out var member))
                {
                    // The enum table already holds boxed members, so the untyped path passes the
                    // shared box on without allocating.
                    sink.PutObject(field, obj, member);
                    return true;
                }
                D.LogWarning("Illegal ENUM value '" + (text ?? cell.ToString()) + "', field name " + field.Name);
                return false;
            default:
                D.LogError("Not supported on " + field.FieldType.Name);
                return false;
        }
    }

    /// <summary>
    /// Returns true so that a case can chain it after a reader with &amp;&amp;. The sink goes by
    /// ref because it is a struct, and a copy would lose any state it gathers.
    /// </summary>
    private static bool Put<TSink, TValue>(ref TSink sink, FieldBinding field, object obj, TValue value)
        where TSink : struct, IValueSink
    {
        sink.Put(field, obj, value);
        return true;
    }

    private static bool Parse(ITSVParsable target, ReadOnlySpan<char> cell, string? text) =>
        target is ITSVSpanParsable inPlace ? inPlace.Parse(cell) : target.Parse(text ?? cell.ToString());

    /// <summary>The piece before the first separator and the one after it (up to the next); second is empty when there is no separator.</summary>
    private static int FirstTwo(ReadOnlySpan<char> text, char separator, out ReadOnlySpan<char> first, out ReadOnlySpan<char> second)
    {
        int at = ShortScan.IndexOf(text, separator);
        if (at < 0)
        {
            first = text;
            second = default;
            return 1;
        }
        first = text[..at];
        // Text after a second separator is dropped: "1,2,3" gives "1" and "2". The returned count
        // tells "1" (1 piece) from "1," (2 pieces, the second empty).
        var rest = text[(at + 1)..];
        int next = ShortScan.IndexOf(rest, separator);
        second = next < 0 ? rest : rest[..next];
        return 2;
    }

    /// <summary>
    /// "3" gives 3 to 3 and "2,5" gives 2 to 5, with the bounds passed on in the order written.
    /// "3," is refused, since its empty second piece is not a number.
    /// </summary>
    private static bool TryRange(ReadOnlySpan<char> text, out Range range)
    {
        range = default;
        int pieces = FirstTwo(text, ',', out var first, out var second);
        if (!CellReader.TryFloat(first, out float min))
            return false;
        float max = min;
        if (pieces > 1 && !CellReader.TryFloat(second, out max))
            return false;
        range = new Range(min, max);
        return true;
    }

    /// <summary>
    /// Without a second colour the emission is all zero, alpha included. Pieces are not trimmed, so
    /// "#F00, #0F0" is refused because of the space.
    /// </summary>
    private static bool TryMaterial(ReadOnlySpan<char> text, out MaterialProp material)
    {
        material = default;
        int pieces = FirstTwo(text, ',', out var first, out var second);
        if (!CellReader.TryColor(first, out var color))
            return false;
        Color emission = new(0, 0, 0, 0);
        if (pieces > 1 && !CellReader.TryColor(second, out emission))
            return false;
        material = new MaterialProp(color, emission);
        return true;
    }

    private static WeightedList ReadWeightedList(ReadOnlySpan<char> text)
    {
        var list = new WeightedList();
        var rest = text;
        for (bool more = true; more;)
        {
            int parts = FirstTwo(ShortScan.NextPiece(ref rest, ',', out more), ':', out var id, out var weightText);
            // Skips empty pieces and those without an id: "a:5,,b,:7" yields a with 5 and b with
            // 100. Repeated ids stay separate items.
            if (id.Length == 0)
                continue;
            int weight = parts > 1 && CellReader.TryPlainInt(weightText, out int w) ? w : DEFAULT_WEIGHT;
            list.items.Add(new WeightedList.Item { id = id.ToString(), weight = weight });
        }
        return list;
    }

    private static bool TryInts(ReadOnlySpan<char> text, Span<int> values)
    {
        // Commas plus one is the number of pieces: "1,2" has 2, too few for three values, and is
        // refused before anything is written.
        if (text.Count(',') + 1 < values.Length)
            return false;
        int i = 0;
        foreach (var piece in text.Split(','))
        {
            if (!CellReader.TryInt(text[piece], out values[i]))
                return false;
            // Stops once the span is full, which keeps the index in bounds and leaves surplus
            // pieces unread: "1,2,x" is accepted for two values.
            if (++i == values.Length)
                break;
        }
        return true;
    }
}
