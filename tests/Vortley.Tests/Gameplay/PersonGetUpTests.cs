/*
 * Knocks one person of each template over on a moving belt and checks that the figure is undamaged
 * once it stands again. The single test records, before the hit, where every mesh part sits
 * relative to its bone and how tall the figure stands. It then steps the level through the limp
 * phase and the blend back to animation, and compares the same measurements. The helpers below it
 * find a part's bone, express a part in that bone's frame, compare matrices and measure height.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

using RagdollState = RagdollHelper.RagdollState;

[Collection("Game")]
public class PersonGetUpTests
{
    [Theory]
    [InlineData("stroller")]
    [InlineData("tourist")]
    public void A_person_knocked_over_on_the_running_belt_gets_up_whole(string id)
    {
        using var run = LevelRun.Start(d =>
        {
            (d.Speed, d.SpeedTime) = (1.2f, 0);
            // Nothing is prepopulated and the rate is zero, so the person placed below has the
            // belt to itself.
            d.ObstaclePrepopulate = 0;
            d.ObstacleRate = new Velmora.Utils.Range(0);
        });
        run.Run();
        var def = run.Harness.Model.Obstacles.Get(id)!;
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, run.Spawner.obstacleHolder, run.Spawner.tracker.Track, default)!;
        person.Init(def, new Bounds(new Vector3(1, 0, -22), Vector3.Zero), -1);
        var skeleton = person.GetComponentInChildren<Animator>()!.Skeleton!;
        var parts = new List<MeshRenderer>();
        // Inactive parts are included, so one that is hidden at this moment is still compared
        // afterwards.
        person.GameObject.GetComponentsInChildren(parts, includeInactive: true);
        // Each part keeps its pose against the bone it hangs on, as built.
        var built = parts.ToDictionary(r => r, r => Relative(r.Transform.LocalToWorldMatrix, BoneOf(skeleton, r)));
        // Taken before the first step; the height after getting up is held against this value.
        float standing = Height(skeleton);
        run.Step(0.5f);

        person.Hit();
        // Ends 0.2 s after the limp time, early enough to catch the blend itself and not its
        // result.
        run.Step(ObstaclePerson.LimpSeconds + 0.2f);
        Assert.Equal(RagdollState.blendToAnim, person.ragdoll!.state);
        run.Step(3f);

        Assert.Equal(RagdollState.animated, person.ragdoll.state);
        // Starts at 1, so the bone with value 0 is exempt from the rest position check. A bone the
        // skeleton lacks comes back null and is skipped.
        for (int i = 1; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            var t = skeleton.GetBoneTransform(bone);
            if (t != null)
                Assert.True(Vector3.Distance(t.LocalPosition, skeleton.GetRestPosition(bone)) < 0.01f, $"{bone} moved off its joint to {t.LocalPosition}");
        }
        foreach (var part in parts)
        {
            var now = Relative(part.Transform.LocalToWorldMatrix, BoneOf(skeleton, part));
            Assert.True(Near(built[part], now), $"{part.GameObject.Name}'s {part.Mesh!.Name} twisted on its bone");
        }
        // The last argument is a tolerance of 12 cm, which leaves room for the pose of the clip
        // playing now.
        Assert.Equal(standing, Height(skeleton), 0.12f);
    }

    /// <summary>
    /// Climbs from the part's own transform towards the root and returns the first transform that
    /// is a human bone, which is the nearest one. Reaching the root without a match throws, so a
    /// stray part fails the test instead of being skipped.
    /// </summary>
    private static Transform BoneOf(Skeleton skeleton, MeshRenderer part)
    {
        for (var t = part.Transform; t != null; t = t.Parent)
        {
            for (int i = 0; i < HumanBones.Count; i++)
            {
                if (skeleton.GetBoneTransform((HumanBone)i) == t)
                    return t;
            }
        }
        throw new InvalidOperationException(part.GameObject.Name + " hangs on no bone");
    }

    /// <summary>
    /// With row vectors a part's world matrix is its local matrix times the bone's world matrix, so
    /// multiplying by the bone's inverse leaves the part's pose in the bone's frame. Moving or
    /// turning the whole figure cancels out.
    /// </summary>
    private static Matrix4x4 Relative(Matrix4x4 world, Transform bone) => world * bone.WorldToLocalMatrix;

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // One tolerance serves all sixteen elements, rotation and translation alike: 0.001
                // is a millimetre in the translation row.
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f)
                    return false;
            }
        }
        return true;
    }

    private static float Height(Skeleton skeleton) =>
        skeleton.GetBoneTransform(HumanBone.Head)!.Position.Y - skeleton.GetBoneTransform(HumanBone.LeftFoot)!.Position.Y;
}
