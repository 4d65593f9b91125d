using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Jitter keeps what removed bodies leave behind for reuse (their islands, their contacts' records,
/// the broad-phase tree's nodes) in stores that grow whenever more of it lies idle than ever before:
/// props falling into the hole with none dropping in did it in the middle of a level. Filling them
/// once in a new world covers a busy belt from the start.
/// </summary>
internal static class WorldReserve
{
    // Idle at most so far: 220 islands (a crowd of ragdolls), 47 contact records and 64 tree nodes
    // (a belt of props). The stores double as they grow, so a little over half of what they should
    // hold fills them to it: 512 islands, 128 records, 512 nodes.
    private const int Islands = 260;
    private const int TreeNodes = 260;

    // Spheres piled on one spot touch each other pairwise: 12 of them make 66 contacts.
    private const int PileSize = 12;

    /// <summary>Call on an empty world, before anything listens to its steps.</summary>
    public static void Fill(World world)
    {
        // Every body made and removed leaves its island behind.
        var spare = new JitterBody[Islands];
        for (int i = 0; i < spare.Length; i++)
            spare[i] = world.CreateRigidBody();
        for (int i = 0; i < PileSize; i++)
        {
            var body = spare[i];
            body.AddShape(new SphereShape(0.5f));
            body.AffectedByGravity = false;
            body.Position = new Vector3(i * 0.01f, -1000f, 0);
        }
        // Only the pile needs a step to touch.
        for (int i = PileSize; i < spare.Length; i++)
            world.Remove(spare[i]);
        world.Step(0.02f, multiThread: false);
        for (int i = 0; i < PileSize; i++)
            world.Remove(spare[i]);

        // A shape leaves two nodes behind: its leaf and the branch above it.
        var placeholders = new Placeholder[TreeNodes / 2];
        for (int i = 0; i < placeholders.Length; i++)
        {
            // Far apart, so no two of them make a pair to test.
            var centre = new JVector(i * 4f, -1000f, 100f);
            placeholders[i] = new Placeholder(new JBoundingBox(centre - JVector.One, centre + JVector.One));
            world.DynamicTree.AddProxy(placeholders[i], active: false);
        }
        foreach (var placeholder in placeholders)
            world.DynamicTree.RemoveProxy(placeholder);
    }

    private sealed class Placeholder(JBoundingBox box) : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => box;
    }
}
