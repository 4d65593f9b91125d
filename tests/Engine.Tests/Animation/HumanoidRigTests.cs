/*
 * Checks the generated humanoid skeleton and the way poses pass through it. One test builds the
 * rig directly and inspects hierarchy, names and measurements; the other goes through an animator
 * and then moves a pose to the bones and back.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Tests.Support;
using static Engine.Tests.Animation.Support.AnimKit;

namespace Engine.Tests.Animation;

public class HumanoidRigTests
{
    [Theory]
    [InlineData(1.6f)]
    [InlineData(1.8f)]
    public void A_built_rig_stands_on_its_root_at_its_height_with_every_bone_under_its_parent(float height)
    {
        using var h = new Harness();
        var root = h.Runtime.CreateObject("model");
        // The root is moved away from the origin before building, so the sideways and forward
        // checks below are relative to 3 and -20. Its y stays 0, which lets world heights stand
        // for body heights.
        root.Transform.Position = new Vector3(3, 0, -20);
        var skeleton = HumanoidRig.Build(root, height);

        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            var t = skeleton.GetBoneTransform(bone);
            Assert.NotNull(t);
            Assert.Equal(bone.ToString(), t.GameObject.Name);
            var parent = HumanBones.GetParent(bone);
            // A bone without a parent, the top of the hierarchy, hangs directly from the model's
            // root.
            Assert.Same(parent == null ? root.Transform : skeleton.GetBoneTransform(parent.Value), t.Parent);
        }
        var head = skeleton.GetBoneTransform(HumanBone.Head)!;
        float top = head.TransformPoint(skeleton.GetBoneTip(HumanBone.Head)).Y;
        Assert.Equal(height, top, 3);
        foreach (var toes in new[] { HumanBone.LeftToes, HumanBone.RightToes })
            Assert.InRange(skeleton.GetBoneTransform(toes)!.Position.Y, 0, 0.03f);
        // Left is -x, the figure faces +z.
        Assert.True(skeleton.GetBoneTransform(HumanBone.LeftHand)!.Position.X < 3);
        Assert.True(skeleton.GetBoneTransform(HumanBone.LeftToes)!.Position.Z > -20);
    }

    [Fact]
    public void The_animator_looks_bones_up_on_its_skeleton_and_a_pose_round_trips_through_the_bones()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddState("Idle", HumanoidClips.Idle);
        var animator = Figure(h.Runtime, c, rig: true, height: 1.8f);
        var skeleton = animator.GetComponent<Skeleton>()!;
        Assert.Same(skeleton.GetBoneTransform(HumanBone.RightToes), animator.GetBoneTransform(HumanBone.RightToes));

        var pose = new Pose();
        HumanoidClips.Crawl.Sample(0.3f, pose);
        // The pose goes straight to the bones and no frame runs before they are read, as the
        // animator would write its Idle pose over them.
        skeleton.ApplyPose(pose);
        // The root offset is in hip heights: the same clip puts a taller figure's hips higher.
        float hipsY = skeleton.GetBoneTransform(HumanBone.Hips)!.LocalPosition.Y;
        Assert.Equal(skeleton.HipHeight * (1 + pose.RootOffset.Y), hipsY, 4);

        var read = new Pose();
        // Capturing undoes the scaling by hip height, so the root offset must come back in the
        // same unit as it went in.
        skeleton.CapturePose(read);
        var (degrees, root) = Difference(pose, read);
        Assert.True(degrees < 0.05f && root < 1e-4f, $"{degrees}° / {root}");

        // The controller is already bound to the first figure and is used again here, so one
        // controller can serve several figures.
        var bare = Figure(h.Runtime, c, name: "no rig");
        Assert.Null(bare.GetBoneTransform(HumanBone.Head));
        h.Step(2); // a figure without bones still runs its states
        Assert.True(bare.GetCurrentStateInfo(0).IsName("Idle"));
    }
}
