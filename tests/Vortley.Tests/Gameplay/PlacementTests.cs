/*
 * Checks how ObstacleBase.RandomPlace picks a spot, by running it over many seeds. With a minimum
 * distance the result is the given point scaled towards the origin in X and Z, so one test reads
 * that scale back and checks its range. With a negative minimum the result is a plain draw inside
 * the box, which the other test repeats from a twin generator.
 */
using System.Numerics;
using Engine.Rendering;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

public class PlacementTests
{
    [Theory]
    [InlineData(12, 0, -16, -1, 1, 1)] // a negative minimum leaves the point alone
    [InlineData(12, 0, -16, 13, 0.65, 1)] // distance 20 pulled in to between 13 and 20
    [InlineData(12, 0, -16, 0, 0, 1)]
    [InlineData(3, 0, -4, 13, 1, 1)] // already closer than the minimum: stays
    public void A_point_is_pulled_horizontally_towards_the_hole_not_closer_than_the_minimum(float x, float y, float z, float minDist, float low, float high)
    {
        var at = new Vector3(x, y, z);
        var factors = new List<float>();
        for (int seed = 0; seed < 400; seed++)
        {
            var p = ObstacleBase.RandomPlace(new Bounds(at, Vector3.Zero), minDist, new Random(seed));
            Assert.Equal(y, p.Y);
            // Both ratios must agree, or the point left its line to the hole; x and z must
            // therefore not be 0.
            float t = p.X / x;
            Assert.Equal(t, p.Z / z, 1e-5f);
            factors.Add(t);
        }

        // The draws must also fill the range: for 0.65 to 1 the smallest factor has to lie below
        // 0.6675.
        Assert.InRange(factors.Min(), low - 1e-5f, low + (high - low) * 0.05f + 1e-5f);
        Assert.InRange(factors.Max(), high - (high - low) * 0.05f - 1e-5f, high + 1e-5f);
    }

    [Fact]
    public void Without_a_minimum_the_point_is_the_box_corner_plus_three_draws_across_its_size()
    {
        var box = Bounds.FromMinMax(new Vector3(-3.5f, 2, -40), new Vector3(3.5f, 5, -34));
        for (int seed = 0; seed < 20; seed++)
        {
            // The same seed gives the same draws, so the order X, Y, Z is checked too.
            var draws = new Random(seed);
            var expected = box.Min + new Vector3(draws.NextSingle(), draws.NextSingle(), draws.NextSingle()) * box.Size;

            Assert.Equal(expected, ObstacleBase.RandomPlace(box, -1, new Random(seed)));
        }
    }
}
