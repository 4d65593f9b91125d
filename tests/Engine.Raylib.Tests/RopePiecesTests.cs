/*
 * Tests the matrix that places one rope piece, a shape one unit high and centred on its origin
 * along y, between two neighbouring rope points.
 */
using System.Numerics;
using Engine.Raylib.World;

namespace Engine.Raylib.Tests;

public sealed class RopePiecesTests
{
    /// <summary>
    /// Straight down is opposite to the piece's own y axis, where the rotation between the two has
    /// no unique axis; straight up needs no rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Segments => new()
    {
        { new Vector3(0, 2, 0), new Vector3(0, 1, 0) },   // hanging straight down
        { new Vector3(0, 0, 0), new Vector3(0, 3, 0) },   // straight up
        { new Vector3(1, 1, 1), new Vector3(2, 0.5f, -1) },
        { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) },  // level
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_segment_piece_runs_from_one_point_to_the_next_at_the_rope_s_thickness(Vector3 a, Vector3 b)
    {
        var m = RopePieces.SegmentMatrix(a, b, 0.05f);

        AssertClose(a, Vector3.Transform(new Vector3(0, -0.5f, 0), m));
        AssertClose(b, Vector3.Transform(new Vector3(0, 0.5f, 0), m));
        // A point on the rim stays the radius away from the axis, square to it.
        var rim = Vector3.Transform(new Vector3(1, 0, 0), m) - (a + b) * 0.5f;
        // Length checks the thickness and the dot product the right angle, so a sheared matrix
        // fails even with both ends in place.
        Assert.Equal(0.05f, rim.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(rim, Vector3.Normalize(b - a)), 4);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
