/*
 * Checks the conversion between Euler angles in degrees and quaternions, in both directions. For
 * the listed pitches less than 90 degrees from level the angles themselves must come back, wrapped
 * into 0 to 360. Straight up or down, and for random input, only the resulting rotation is
 * compared.
 */
using System.Numerics;
using CsCheck;

namespace Engine.Tests.Scenes;

public class EulerTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 100)]
    [InlineData(80, 300, 15)]
    [InlineData(280, 10, 340)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 90, 45)]
    public void Angles_round_trip_through_a_quaternion(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        var back = Euler.FromQuaternion(Euler.ToQuaternion(angles));

        Assert.True(back.X is >= 0 and < 360 && back.Y is >= 0 and < 360 && back.Z is >= 0 and < 360, $"{back}");
        Assert.Equal(Wrap(x), back.X, 0.01f);
        Assert.Equal(Wrap(y), back.Y, 0.01f);
        Assert.Equal(Wrap(z), back.Z, 0.01f);
    }

    /// <summary>
    /// At a pitch of 90 or 270, yaw and roll turn about the same line, so many angle pairs give one
    /// rotation. The test therefore compares where the unit axes land, not the angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(270, 30, 20)]
    [InlineData(90, 0, 0)]
    public void Straight_up_or_down_gives_other_angles_but_the_same_rotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var again = Euler.ToQuaternion(Euler.FromQuaternion(q));

        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Assert.True(Vector3.Distance(Vector3.Transform(v, q), Vector3.Transform(v, again)) < 1e-3f);
    }

    [Fact]
    public void Any_angles_come_back_as_the_same_rotation()
    {
        Gen.Select(Gen.Float[-720, 720], Gen.Float[-720, 720], Gen.Float[-720, 720]).Sample((x, y, z) =>
        {
            var q = Euler.ToQuaternion(x, y, z);
            var again = Euler.ToQuaternion(Euler.FromQuaternion(q));
            // q and -q are the same rotation, so it is the absolute dot product that must be close
            // to 1.
            Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 1 - 1e-5f, $"({x}, {y}, {z})");
        });
    }

    [Fact]
    public void Axes_follow_a_left_handed_world_with_x_right_y_up_z_forward()
    {
        // Yaw 90: forward turns to the right.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0)));
        // Pitch 90: forward tips down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(90, 0, 0)));
        // Roll 90: up leans to the left.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(0, 0, 90)));
    }

    [Fact]
    public void Roll_applies_first_then_pitch_then_yaw()
    {
        var combined = Euler.ToQuaternion(30, 40, 50);
        // In a System.Numerics quaternion product the right factor acts first, so this reads roll,
        // pitch, yaw from right to left.
        var stepwise = Euler.ToQuaternion(0, 40, 0) * Euler.ToQuaternion(30, 0, 0) * Euler.ToQuaternion(0, 0, 50);
        Assert.True(MathF.Abs(Quaternion.Dot(combined, stepwise)) > 1 - 1e-6f);
    }

    /// <summary>
    /// In C# the remainder keeps the sign of its left operand, hence the added 360: -10 goes -10,
    /// 350, 350, and 370 goes 10, 370, 10.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360) + 360) % 360;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
