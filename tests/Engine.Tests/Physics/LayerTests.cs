/*
 * Covers collision layers: switching a layer pair off and on under a resting box, the ignore
 * matrix, and the layer names. Matrix and names belong to a runtime's physics, so two harnesses
 * side by side show that a change in one does not reach the other. The box test depends on its
 * order, since the box must be asleep before the pair is switched off.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class LayerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ignoring_a_layer_pair_drops_a_sleeping_box_at_once_and_collision_comes_back_when_switched_on(bool byMatrix)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0));
        box.GameObject.Layer = TestLayers.Prop;
        var log = box.GameObject.AddComponent<ContactLog>();
        rt.Steps(150);
        // The box must be asleep first, so that the switch is shown to wake it; a sleeping body
        // would otherwise hang in the air.
        Assert.True(box.IsSleeping);
        float rest = box.Position.Y;

        if (byMatrix)
            rt.Physics.IgnoreLayerCollision(TestLayers.Ground, TestLayers.Prop);
        else
            box.GameObject.Layer = TestLayers.Pickup;
        // Done after the layer change, so here the matrix changes for a pair the box already
        // belongs to.
        if (!byMatrix)
            rt.Physics.IgnoreLayerCollision(TestLayers.Ground, TestLayers.Pickup);
        rt.Steps(1);
        // One step of 0.02 s at 9.8 m/s² gives about -0.2 m/s, well past the threshold; a box
        // still held by its old contact would stay near zero.
        Assert.True(box.Velocity.Y < -0.1f, "falls in the first step");
        rt.Steps(4);
        // Five steps of fall add up to about 6 cm. That is shallow enough for the floor to push
        // the box back up once the pair collides again.
        Assert.True(box.Position.Y < rest - 0.02f);
        Assert.Equal(1, log.Count("Exit"));

        if (byMatrix)
            rt.Physics.IgnoreLayerCollision(TestLayers.Ground, TestLayers.Prop, false);
        else
            box.GameObject.Layer = TestLayers.Prop;
        rt.Steps(150);

        // One Enter from the first landing and one from the return, so the contact must have been
        // dropped and made anew.
        Assert.Equal(2, log.Count("Enter"));
        Assert.InRange(box.Position.Y, rest - 0.02f, rest + 0.01f);
        // Holds in both cases: the matrix entry was switched back, or was never set because the
        // Pickup layer was used. The arguments are swapped on purpose, as order must not matter.
        Assert.False(rt.Physics.GetIgnoreLayerCollision(TestLayers.Prop, TestLayers.Ground));
    }

    [Fact]
    public void The_ignore_matrix_is_symmetric_and_per_world()
    {
        using var a = new Harness();
        using var b = new Harness();

        a.Runtime.Physics.IgnoreLayerCollision(TestLayers.Walker, TestLayers.Limb);

        Assert.True(a.Runtime.Physics.GetIgnoreLayerCollision(TestLayers.Limb, TestLayers.Walker));
        Assert.False(a.Runtime.Physics.GetIgnoreLayerCollision(TestLayers.Walker, TestLayers.Walker));
        Assert.False(b.Runtime.Physics.GetIgnoreLayerCollision(TestLayers.Walker, TestLayers.Limb));
        // Layers run from 0 to 31, so 32 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Runtime.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Layer_names_are_per_runtime_and_only_the_default_is_named_from_the_start()
    {
        using var a = new Harness();
        using var b = new Harness();
        var layers = a.Runtime.Physics.Layers;
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal("Default", layers.LayerToName(0));
        for (int i = 1; i < PhysicsLayers.Count; i++)
            Assert.Equal("", layers.LayerToName(i));
        Assert.Equal(-1, layers.NameToLayer(""));

        layers.SetLayerName(TestLayers.Walker, "Walker");
        layers.SetLayerName(TestLayers.Pickup, "Pickup");

        Assert.Equal(TestLayers.Pickup, layers.NameToLayer("Pickup"));
        // GetMask sets one bit per known name and skips "Nothing", which no layer bears.
        Assert.Equal((1 << TestLayers.Walker) | (1 << TestLayers.Pickup), layers.GetMask("Walker", "Pickup", "Nothing"));
        Assert.Equal(-1, b.Runtime.Physics.Layers.NameToLayer("Walker"));
        Assert.Equal(0, b.Runtime.Physics.Layers.GetMask("Walker"));
        // A name may belong to one layer at a time, and Walker still holds this one. The same call
        // succeeds below once the name is free.
        Assert.Throws<ArgumentException>(() => layers.SetLayerName(21, "Walker"));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetLayerName(32, "Far"));
        Assert.Equal("", layers.LayerToName(-1));

        // Renaming a layer frees its old name for another.
        layers.SetLayerName(TestLayers.Walker, "");
        layers.SetLayerName(21, "Walker");
        Assert.Equal(21, layers.NameToLayer("Walker"));
    }
}
