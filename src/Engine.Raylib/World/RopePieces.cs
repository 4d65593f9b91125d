using System.Numerics;
using Engine.Rendering;
using Engine.Rope;

namespace Engine.Raylib.World;

/// <summary>
/// Every enabled rope as instances of two small meshes: a cylinder along each segment and a ball at
/// each inner joint, in the rope's colour and unlit. Filled into the frame's instance buffer with
/// the rest, so a rope costs two instanced draws instead of a stream of immediate-mode vertices.
/// </summary>
internal sealed class RopePieces
{
    private const int Sides = 6;

    private readonly Mesh segment = MeshGenerator.Cylinder(1f, 1f, Sides, "RopeSegment");
    private readonly Mesh joint = MeshGenerator.Icosphere(1f, 0, "RopeJoint");
    private readonly Material material = new() { Name = "Rope", Unlit = true, ReceivesFog = false, CastsShadow = false };
    private Run[] runs = new Run[4];
    private int runCount;

    public Mesh Segment => segment;

    public Mesh Joint => joint;

    public Material Material => material;

    public ReadOnlySpan<Run> Runs => runs.AsSpan(0, runCount);

    /// <summary>Adds this frame's pieces to <paramref name="instances"/>: for each rope its segments, then its joints.</summary>
    public void Fill(RenderSettings settings, InstanceBuffer instances)
    {
        runCount = 0;
        for (int r = 0; r < settings.RopeCount; r++)
        {
            var rope = settings.GetRope(r);
            var points = rope.Points;
            float radius = rope.Thickness * 0.5f;
            if (!(radius > 0f) || points.Length < 2)
                continue;
            int segments = instances.Count;
            for (int i = 0; i + 1 < points.Length; i++)
                instances.Add(RenderSpace.InstanceMatrix(SegmentMatrix(points[i], points[i + 1], radius)));
            int joints = instances.Count;
            for (int i = 1; i + 1 < points.Length; i++)
                instances.Add(RenderSpace.InstanceMatrix(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(points[i])));
            if (runCount == runs.Length)
                Array.Resize(ref runs, runs.Length * 2);
            runs[runCount++] = new Run(rope.Color, segments, joints - segments, joints, instances.Count - joints);
        }
    }

    /// <summary>The unit cylinder (radius 1, y from −0.5 to 0.5) stretched from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Matrix4x4 SegmentMatrix(Vector3 a, Vector3 b, float radius)
    {
        var along = b - a;
        float length = along.Length();
        var turn = length > 1e-6f ? FromUp(along / length) : Quaternion.Identity;
        return Matrix4x4.CreateScale(radius, length, radius) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
    }

    // The shortest turn from +y to the direction; straight down has no unique axis, so x is used.
    private static Quaternion FromUp(Vector3 direction)
    {
        float d = Vector3.Dot(Vector3.UnitY, direction);
        if (d < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }

    /// <summary>One rope's instances: segments from <see cref="FirstSegment"/>, joints from <see cref="FirstJoint"/>.</summary>
    public readonly record struct Run(Color Color, int FirstSegment, int SegmentCount, int FirstJoint, int JointCount);
}
