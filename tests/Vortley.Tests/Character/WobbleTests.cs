/*
 * Steps a runtime by hand and compares the transforms that a Wobble component writes with values
 * worked out from the elapsed time. Both tests build a holder with one child: one passes the child
 * as the target, the other leaves the target unset and expects nothing to move.
 */
using System.Numerics;

namespace Vortley.Tests.Character;

public class WobbleTests
{
    [Fact]
    public void A_wobble_bobs_its_target_on_the_vertical_and_spins_it_about_its_own_axes()
    {
        using var gated = new GatedRuntime();
        var runtime = gated.Runtime;
        var holder = runtime.CreateObject("holder");
        var target = holder.CreateChild("target").Transform;
        target.LocalPosition = new Vector3(3, 0, 3);
        holder.AddComponent<Wobble>(w =>
        {
            w.target = target;
            w.Amplitude = 0.5f;
            w.Frequnecy = 2;
        });

        // A quarter of a cycle at 2 Hz is 0.125 s.
        for (int i = 0; i < 5; i++)
            runtime.Step(0.025f);

        // The target starts at X and Z of 3, so reading 0 here shows that the wobble sets the
        // local position outright instead of adding to it.
        Assert.Equal(0, target.LocalPosition.X);
        Assert.Equal(0, target.LocalPosition.Z);
        Assert.Equal(0.5f, target.LocalPosition.Y, 3);
        // The spin here is 90 degrees a second about Y, so 0.125 s gives 11.25 degrees.
        Assert.Equal(90 * 0.125f, target.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_wobble_without_a_target_leaves_everything_where_it_is()
    {
        // The gate fails the test if the frame hook throws: the runtime would only log it.
        using var gated = new GatedRuntime();
        var runtime = gated.Runtime;
        var holder = runtime.CreateObject("holder");
        var child = holder.CreateChild("child").Transform;
        holder.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.LocalPosition = new Vector3(0, 1, 0);
        var wobble = holder.AddComponent<Wobble>();

        // Six steps of 0.05 s give any movement 0.3 s to show.
        for (int i = 0; i < 6; i++)
            runtime.Step(0.05f);

        Assert.True(wobble.IsActiveAndEnabled);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, holder.Transform.LocalRotation);
        Assert.Equal(new Vector3(0, 1, 0), child.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
    }
}
