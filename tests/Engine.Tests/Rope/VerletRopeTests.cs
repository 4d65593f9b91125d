/*
 * Runs VerletRope inside a real runtime and checks where the star on its lower end goes. Most
 * tests hang a star from an anchor, step the clock frame by frame, and compare the star's
 * transform with the rope's anchor, end and points. They cover rest, changes of length, hitches,
 * damping, moving anchors, and switching a rope off and on. Others check the list of ropes kept in
 * the render settings and the values the rope refuses.
 */
using System.Numerics;
using Engine.Rope;

namespace Engine.Tests.Rope;

/// <summary>
/// The runtime belongs to one test case, as xUnit creates the class anew for each, so clocks start
/// at zero and no rope is left from another test.
/// </summary>
public sealed class VerletRopeTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineRuntime runtime = new();

    public void Dispose() => runtime.Dispose();

    /// <summary>A star placed at <paramref name="at"/>, hung from <paramref name="length"/> units straight above it.</summary>
    private (GameObject Star, VerletRope Rope) HangStar(Vector3 at, float length, int segments = VerletRope.DefaultSegments)
    {
        var star = runtime.CreateObject("star");
        star.Transform.Position = at;
        var rope = star.AddComponent<VerletRope>(r =>
        {
            // With the anchor exactly one rope length above it, the star starts where it would
            // come to rest, so any motion comes from what the test does next.
            r.SetAnchor(at + Vector3.UnitY * length);
            r.Length = length;
            r.Segments = segments;
        });
        return (star, rope);
    }

    private void Run(float seconds, float frame = Frame)
    {
        // The sum of many float frames can end a hair short of the target. The small margin in the
        // loop keeps that rounding from adding a whole extra frame.
        double end = runtime.Clock.TimeAsDouble + seconds;
        while (runtime.Clock.TimeAsDouble < end - 1e-6)
            runtime.Step(frame);
    }

    /// <summary>
    /// A NaN or infinity in one point spreads to its neighbours through the constraints, so all
    /// points are looked at, not just the end.
    /// </summary>
    private static void AssertFinite(VerletRope rope)
    {
        foreach (var p in rope.Points)
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"rope point {p}");
    }

    /// <summary>
    /// Goes through the ways a rope can leave the list: its object deactivated, the component
    /// disabled, the object destroyed.
    /// </summary>
    [Fact]
    public void The_backend_finds_exactly_the_enabled_ropes()
    {
        var ropes = runtime.RenderSettings;
        var (first, firstRope) = HangStar(Vector3.Zero, 2f);
        var (second, secondRope) = HangStar(Vector3.UnitX, 2f);
        Assert.Equal([firstRope, secondRope], Enabled());

        first.SetActive(false);
        Assert.Equal([secondRope], Enabled());
        secondRope.Enabled = false;
        Assert.Empty(Enabled());

        first.SetActive(true);
        secondRope.Enabled = true;
        runtime.Destroy(first);
        // The destroyed object goes away during a step, so the list is read only after one.
        runtime.Step(Frame);
        Assert.Equal([secondRope], Enabled());
        Assert.True(second.ActiveInHierarchy);

        // Reads the count and the ropes anew at each call, so every assertion sees the present
        // list.
        List<VerletRope> Enabled() => [.. Enumerable.Range(0, ropes.RopeCount).Select(ropes.GetRope)];
    }

    /// <summary>
    /// Covers short and long ropes with few and many segments. The sag allowed is 1% of the length,
    /// so 0.1 for the 10 unit ropes, whatever the number of segments.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(3f, 12)]
    [InlineData(10f, 12)]
    [InlineData(10f, 30)]
    public void At_rest_the_star_hangs_its_length_below_the_anchor(float length, int segments)
    {
        var at = new Vector3(2, 1, -5);
        var (star, rope) = HangStar(at, length, segments);

        Run(5f);

        var anchor = rope.AnchorPosition;
        Assert.Equal(length, anchor.Y - star.Transform.Position.Y, length * 0.01f);
        Assert.Equal(anchor.X, star.Transform.Position.X, 3);
        Assert.Equal(anchor.Z, star.Transform.Position.Z, 3);
        Assert.Equal(segments + 1, rope.Points.Length);
        // The transform must match the simulated end exactly, since it is the rope that places the
        // star.
        Assert.Equal(star.Transform.Position, rope.EndPosition);
    }

    // The star is raised and its rope lengthened to match, or pulled in short: it ends up at the new length without a fling.
    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(10f, 3f)]
    public void A_length_change_at_runtime_settles_at_the_new_length(float from, float to)
    {
        var (star, rope) = HangStar(Vector3.Zero, from);
        Run(2f);
        rope.Nudge(new Vector3(2, 0, 0)); // swinging when the change comes

        rope.Length = to;
        // Tracks the star's highest point over the whole change, as a fling upwards could be over
        // by the time it settles.
        float highest = float.NegativeInfinity;
        for (double end = runtime.Clock.TimeAsDouble + 6; runtime.Clock.TimeAsDouble < end;)
        {
            runtime.Step(Frame);
            highest = MathF.Max(highest, star.Transform.Position.Y);
        }

        var anchor = rope.AnchorPosition;
        // Going from 2 to 10 the anchor is at y = 2 and the limit at 2 − 5 = −3, although the star
        // hung near 0. The longer rope must therefore have let it down that far by the end of the
        // first step. Going from 10 to 3 the limit is 10 − 1.5 = 8.5, with rest at 7.
        Assert.True(highest < anchor.Y - 0.5f * to, $"the star rose to {highest}, anchor at {anchor.Y}");
        Assert.Equal(to, rope.HangingDistance, to * 0.01f);
        // A star still swinging a little hangs slightly higher than one at rest, so the height
        // gets more room than the distance.
        Assert.Equal(anchor.Y - to, star.Transform.Position.Y, to * 0.015f);
    }

    /// <summary>
    /// Combines a hard nudge, long frames and an anchor leaping 80 units from side to side, then
    /// frames of infinite and zero length. The points must stay finite throughout, and the rope
    /// must still find its rest afterwards.
    /// </summary>
    [Fact]
    public void A_hitch_and_a_jumping_anchor_leave_no_nan_and_it_settles()
    {
        var holder = runtime.CreateObject("holder");
        holder.Transform.Position = new Vector3(0, 10, 0);
        var star = runtime.CreateObject("star");
        var rope = star.AddComponent<VerletRope>(r =>
        {
            r.SetAnchor(holder.Transform);
            r.Length = 4f;
        });
        Run(1f);
        rope.Nudge(new Vector3(30, 0, 0));

        for (int i = 0; i < 5; i++)
        {
            runtime.Step(1f / 3f); // the longest frame the clock lets through
            // The last pass, i = 4, leaves the holder at (40, 30, 0), which is where the star has
            // to settle below.
            holder.Transform.Position = new Vector3(i % 2 == 0 ? 40 : -40, 10 + 5 * i, 0);
            AssertFinite(rope);
        }
        for (int i = 0; i < 10; i++)
        {
            runtime.Step(float.PositiveInfinity);
            runtime.Step(0f);
            AssertFinite(rope);
        }

        Run(10f);
        AssertFinite(rope);
        var anchor = holder.Transform.Position;
        Assert.Equal(4f, rope.HangingDistance, 0.05f);
        Assert.Equal(anchor.X, star.Transform.Position.X, 0.1f);
        Assert.True(star.Transform.Position.Y < anchor.Y - 3.9f);
    }

    /// <summary>
    /// Compares the widest swing in the first two seconds after the nudge with that in two seconds
    /// starting six seconds later.
    /// </summary>
    [Fact]
    public void Swinging_dies_down_rather_than_growing()
    {
        var (star, rope) = HangStar(Vector3.Zero, 5f);
        Run(1f);
        rope.Nudge(new Vector3(6, 0, 3));

        // Steps the runtime as it measures, so each call picks up where the last one ended. The
        // star rests at x = z = 0, which makes its horizontal distance from there the size of the
        // swing.
        float Peak(float seconds)
        {
            float peak = 0f;
            for (double end = runtime.Clock.TimeAsDouble + seconds; runtime.Clock.TimeAsDouble < end;)
            {
                runtime.Step(Frame);
                peak = MathF.Max(peak, new Vector2(star.Transform.Position.X, star.Transform.Position.Z).Length());
            }
            return peak;
        }

        float early = Peak(2f);
        // Called only to let six seconds pass, so its result is dropped.
        Peak(6f);
        float late = Peak(2f);

        // Makes sure there was a real swing to begin with, as a rope that hardly moved would pass
        // the next check for nothing.
        Assert.True(early > 1f, $"the nudge only swung it {early}");
        Assert.True(late < early * 0.2f, $"still swinging {late} after {early}");
    }

    [Fact]
    public void The_rope_follows_a_moving_anchor_transform()
    {
        var holder = runtime.CreateObject("holder");
        var star = runtime.CreateObject("star");
        star.Transform.Position = new Vector3(0, -2, 0);
        var rope = star.AddComponent<VerletRope>(r =>
        {
            // The offset puts the anchor one unit above the holder, at y = 1, so a length of 3
            // rests the star at y = −2, before the move and after.
            r.SetAnchor(holder.Transform, new Vector3(0, 1, 0));
            r.Length = 3f;
        });
        Run(1f);

        holder.Transform.Position = new Vector3(5, 0, 5);
        Run(8f);

        // The first point is pinned to the anchor and has to match it exactly, while the star only
        // needs to come close.
        Assert.Equal(new Vector3(5, 1, 5), rope.Points[0]);
        Assert.Equal(5f, star.Transform.Position.X, 0.1f);
        Assert.Equal(5f, star.Transform.Position.Z, 0.1f);
        Assert.Equal(-2f, star.Transform.Position.Y, 0.1f);
    }

    // A star with a physics body: the rope hands the end position over and leaves the transform alone.
    [Fact]
    public void An_end_position_handler_takes_the_place_of_the_transform()
    {
        var star = runtime.CreateObject("star");
        star.Transform.Position = new Vector3(0, 5, 0);
        var received = new List<Vector3>();
        var rope = star.AddComponent<VerletRope>(r =>
        {
            r.SetAnchor(new Vector3(0, 10, 0));
            r.Length = 5f;
            r.ApplyEndPosition = received.Add;
        });
        rope.Nudge(new Vector3(3, 0, 0));

        Run(0.5f);

        Assert.Equal(new Vector3(0, 5, 0), star.Transform.Position);
        // The handler is called once per fixed step, not per frame. The division of doubles is not
        // exact, hence the comparison to three decimals.
        Assert.Equal(runtime.Clock.FixedTimeAsDouble / runtime.Clock.FixedDeltaTime, received.Count, 3);
        Assert.Equal(rope.EndPosition, received[^1]);
        // Shows that the rope did swing, so the untouched transform is not just a star at rest.
        Assert.True(received[^1].X > 0.5f);
    }

    /// <summary>
    /// While off, the rope must not pull back a star moved by hand. Once on again, it has to start
    /// from the star's new place and not from its old points.
    /// </summary>
    [Fact]
    public void A_disabled_rope_holds_still_and_lays_out_afresh_when_enabled()
    {
        var (star, rope) = HangStar(Vector3.Zero, 4f);
        Run(1f);
        rope.Enabled = false;
        star.Transform.Position = new Vector3(1, 2, 0); // moved by hand while the rope is off
        Run(1f);
        Assert.Equal(new Vector3(1, 2, 0), star.Transform.Position);

        rope.Enabled = true;
        runtime.Step(Frame);

        // Straight from the anchor towards where the star was put, no longer than the rope.
        var anchor = rope.AnchorPosition;
        var direction = Vector3.Normalize(new Vector3(1, 2, 0) - anchor);
        var along = Vector3.Dot(rope.EndPosition - anchor, direction);
        // The star was put √5 ≈ 2.24 from the anchor, within the rope's length of 4, so the new
        // layout ends there rather than at full stretch. The range leaves room for one frame of
        // motion.
        Assert.InRange(along, 2.1f, 2.3f);
    }

    /// <summary>
    /// A refused value must throw and leave the old one in place, which the last line checks for
    /// the length.
    /// </summary>
    [Fact]
    public void Lengths_and_segment_counts_that_cannot_hang_are_refused()
    {
        var (_, rope) = HangStar(Vector3.Zero, 4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rope.Length = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rope.Length = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => rope.Segments = 0);
        Assert.Equal(4f, rope.Length);
    }
}
