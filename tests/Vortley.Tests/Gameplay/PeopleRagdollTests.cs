using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Engine.Rendering;
using Velmora.Utils;
using Velmora.Vortley;
using Xunit.Abstractions;

namespace Vortley.Tests.Gameplay;

/// <summary>Limp people of the game's own templates on the real level: its floor, its belt, its hole.</summary>
[Collection("Game")]
public class PeopleRagdollTests(ITestOutputHelper output)
{
    private static Action<LevelDef> Belt(float speed) => d =>
    {
        (d.Speed, d.SpeedTime) = (speed, 0);
        d.ObstaclePrepopulate = 0;
        d.ObstacleRate = new Velmora.Utils.Range(0);
    };

    private static ObstaclePerson Place(LevelRun run, string id, Vector3 at)
    {
        var def = run.Harness.Model.Obstacles.Get(id)!;
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, run.Spawner.obstacleHolder, run.Spawner.tracker.Track, default)!;
        person.Init(def, new Bounds(at, Vector3.Zero), -1);
        return person;
    }

    [Fact]
    public void Twenty_people_knocked_down_over_and_over_on_the_running_belt_for_thirty_seconds_stay_whole_and_leave_only_through_the_hole()
    {
        using var run = LevelRun.Start(Belt(1.2f));
        run.Run();
        var random = new Random(7);
        var crowd = new List<Crowd>();
        for (int i = 0; i < 20; i++)
        {
            // Four abreast, rows from near the rim to past the spawn box.
            var at = new Vector3(-3 + 2 * (i % 4) + random.NextSingle() * 0.6f - 0.3f, 0, -8 - 8 * (i / 4) + random.NextSingle() - 0.5f);
            crowd.Add(new Crowd(Place(run, i % 2 == 0 ? "stroller" : "tourist", at)));
        }
        run.Harness.Step();
        foreach (var c in crowd)
            c.Person.Hit();

        float end = run.Harness.Time + 30, worst = 0;
        int fell = 0;
        while (run.Harness.Time < end)
        {
            run.Harness.Step();
            foreach (var c in crowd)
            {
                if (c.Gone)
                    continue;
                if (c.Person.IsPooled)
                {
                    c.Gone = true;
                    fell++;
                    continue;
                }
                worst = Math.Max(worst, c.Check(run.Harness.Time));
                // Back on its feet: knocked down again, so the crowd stays limp most of the time.
                if (c.Person.IsAnimated && !c.Person.doFall)
                    c.Person.Hit();
            }
        }
        output.WriteLine($"{fell} of 20 fell through the hole; joints at {worst:F2} of their rest span at worst");

        Assert.True(worst < 2, $"a joint stretched to {worst} times its rest span");
        Assert.True(fell >= 10, $"only {fell} of 20 went down the hole");
        Assert.Equal(20 - fell, run.Spawner.tracker.Count);
    }

    public static TheoryData<string, float, float, float> Rests => new()
    {
        // Who, where (x, z), and a shove at the chest outwards from the hole (m/s): collapsing where it
        // stands, or knocked over across the floor's slabs by the ring round the hole.
        { "stroller", 0, -15, 0 },
        { "tourist", 2, -22, 0 },
        { "stroller", -2, -12, 2.5f },
        { "tourist", 0.5f, -6.2f, 2f },
    };

    [Theory]
    [MemberData(nameof(Rests))]
    public void A_limp_person_on_the_stopped_belt_comes_to_rest_within_four_seconds_and_sleeps(string id, float x, float z, float shove)
    {
        using var run = LevelRun.Start(Belt(0));
        run.Run();
        var person = Place(run, id, new Vector3(x, 0, z));
        run.Step(0.5f);

        // Limp for good, as at the rim: no stand-up to come.
        person.ragdoll!.ragdolled = true;
        person.collider!.Enabled = false;
        var bodies = person.RagdollBodies;
        var skeleton = person.GetComponentInChildren<Skeleton>()!;
        var push = (Vector3.Normalize(new Vector3(x, 0, z)) + new Vector3(0, 0.2f, 0)) * shove;
        foreach (var bone in (ReadOnlySpan<HumanBone>)[HumanBone.Spine, HumanBone.Head])
            skeleton.GetBoneTransform(bone)!.GameObject.GetComponent<Rigidbody>()!.Velocity += push;
        float limp = run.Harness.Time, restedAt = float.NaN;
        while (run.Harness.Time < limp + 5)
        {
            run.Harness.Step();
            float fastest = bodies.Max(b => b.Velocity.Length());
            if (fastest >= 0.05f)
                restedAt = float.NaN;
            else if (float.IsNaN(restedAt))
                restedAt = run.Harness.Time - limp;
        }
        output.WriteLine($"{id} at ({x}, {z}), shoved at {shove} m/s: at rest after {restedAt:F2} s");

        Assert.True(restedAt <= 4, $"at rest after {restedAt} s");
        Assert.All(bodies, b => Assert.False(b.IsKinematic, $"{b.Name} limp"));
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} asleep"));
        Assert.All(bodies, b => Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} at {b.Transform.Position}"));
        Assert.InRange(bodies[0].Transform.Position.Y, 0.05f, 0.35f);
    }

    /// <summary>One person of the crowd, with the rest spans of its joints.</summary>
    private sealed class Crowd
    {
        private readonly Rigidbody[] bodies;
        private readonly int[] parents;
        private readonly float[] rest;

        public Crowd(ObstaclePerson person)
        {
            Person = person;
            var skeleton = person.GetComponentInChildren<Skeleton>()!;
            var rig = HumanoidRagdoll.Rig(skeleton);
            var parts = rig.Parts;
            bodies = [.. HumanoidRagdoll.Bones.Select(b => skeleton.GetBoneTransform(b)!.GameObject.GetComponent<Rigidbody>()!)];
            parents = [.. parts.Select(p => p.Parent is { } parent ? rig.IndexOf(parent) : -1)];
            rest = [.. parts.Select(p => p.Position.Length())];
        }

        public ObstaclePerson Person { get; }

        public bool Gone { get; set; }

        /// <summary>Fails on a body that is not finite or has left the world other than down the hole; returns the longest span of a limp part from its parent part as a share of its rest span.</summary>
        public float Check(float time)
        {
            float worst = 0;
            for (int i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                var p = body.Transform.Position;
                var q = body.Transform.Rotation;
                var v = body.Velocity;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + v.X + v.Y + v.Z), $"{Person.Name} {body.Name} at {p}, {v} at {time:F2} s");
                // Below the floor only over the hole (a limb may hang past its edge). Elsewhere on the floor,
                // within its slabs and not flung up. A limb may dip into it by a hand's breadth: knocked
                // down from a crouch, or pressed by a neighbour that stands, it is pushed back out.
                bool inTheHole = LevelRun.Flat(p) < LevelTemplates.HoleRadius + 0.5f;
                bool onTheFloor = p.Y > -0.3f && p.Y < 5 && MathF.Abs(p.X) < 40 && p.Z > -100 && p.Z < 30;
                Assert.True(inTheHole || onTheFloor, $"{Person.Name} {body.Name} left the world at {p} at {time:F2} s");
                // Limp, the bones between two bodies hold their bind pose, so a part's span from its parent
                // part is the rest span unless the joint gives; standing or getting up, the clip sets it.
                if (parents[i] >= 0 && !body.IsKinematic)
                    worst = Math.Max(worst, Vector3.Distance(p, bodies[parents[i]].Transform.Position) / rest[i]);
            }
            return worst;
        }
    }
}
