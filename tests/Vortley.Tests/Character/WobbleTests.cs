using System.Numerics;
using Engine;

namespace Vortley.Tests.Character;

public class WobbleTests
{
    [Fact]
    public void A_wobble_bobs_its_target_on_the_vertical_and_spins_it_about_its_own_axes()
    {
        using var runtime = new EngineRuntime();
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

        Assert.Equal(0, target.LocalPosition.X);
        Assert.Equal(0, target.LocalPosition.Z);
        Assert.Equal(0.5f, target.LocalPosition.Y, 3);
        Assert.Equal(90 * 0.125f, target.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_wobble_without_a_target_does_nothing()
    {
        using var runtime = new EngineRuntime();
        runtime.CreateObject("holder").AddComponent<Wobble>();
        runtime.Step(0.1f);
    }
}
