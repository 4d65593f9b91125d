using System.Numerics;
using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>A level's star positions, read from one cell as "x,y,z;x,y,z;...".</summary>
public class Points : ITSVSpanParsable
{
    private const string STAR_TEMPLATE = "StarRope";

    public struct Point
    {
        public Vector3 position;
        public float scale;
        public string template;
    }

    public readonly List<Point> points = [];

    /// <summary>Pieces of the last cell that did not read as a position; the sheet check reports them.</summary>
    public int SkippedPieces { get; private set; }

    public bool Parse(string str) => Parse(str.AsSpan());

    public bool Parse(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return false;
        points.Clear();
        SkippedPieces = 0;
        var rest = text;
        for (bool more = true; more;)
        {
            var piece = ShortScan.NextPiece(ref rest, ';', out more);
            // A mistyped position drops that star only; the level keeps the rest.
            if (Utilities.TryParse(piece, out Vector3 position))
                points.Add(new Point { position = position, scale = 1f, template = STAR_TEMPLATE });
            else if (!piece.IsWhiteSpace())
                SkippedPieces++;
        }
        return true;
    }
}
