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
        box.GameObject.Layer = PhysicsLayers.Obstacle;
        var log = box.GameObject.AddComponent<ContactLog>();
        rt.Steps(150);
        Assert.True(box.IsSleeping);
        float rest = box.Position.Y;

        if (byMatrix)
            rt.Physics.IgnoreLayerCollision(PhysicsLayers.Floor, PhysicsLayers.Obstacle);
        else
            box.GameObject.Layer = PhysicsLayers.Star;
        if (!byMatrix)
            rt.Physics.IgnoreLayerCollision(PhysicsLayers.Floor, PhysicsLayers.Star);
        rt.Steps(1);
        Assert.True(box.Velocity.Y < -0.1f, "falls in the first step");
        rt.Steps(4);
        Assert.True(box.Position.Y < rest - 0.02f);
        Assert.Equal(1, log.Count("Exit"));

        if (byMatrix)
            rt.Physics.IgnoreLayerCollision(PhysicsLayers.Floor, PhysicsLayers.Obstacle, false);
        else
            box.GameObject.Layer = PhysicsLayers.Obstacle;
        rt.Steps(150);

        Assert.Equal(2, log.Count("Enter"));
        Assert.InRange(box.Position.Y, rest - 0.02f, rest + 0.01f);
        Assert.False(rt.Physics.GetIgnoreLayerCollision(PhysicsLayers.Obstacle, PhysicsLayers.Floor));
    }

    [Fact]
    public void The_ignore_matrix_is_symmetric_and_per_world()
    {
        using var a = new Harness();
        using var b = new Harness();

        a.Runtime.Physics.IgnoreLayerCollision(PhysicsLayers.Player, PhysicsLayers.Ragdoll);

        Assert.True(a.Runtime.Physics.GetIgnoreLayerCollision(PhysicsLayers.Ragdoll, PhysicsLayers.Player));
        Assert.False(a.Runtime.Physics.GetIgnoreLayerCollision(PhysicsLayers.Player, PhysicsLayers.Player));
        Assert.False(b.Runtime.Physics.GetIgnoreLayerCollision(PhysicsLayers.Player, PhysicsLayers.Ragdoll));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Runtime.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Layers_have_their_default_names_and_take_new_ones()
    {
        Assert.Equal(
            [0, 8, 9, 10, 11, 12, -1],
            new[] { "Default", "Player", "Floor", "Obstacle", "Ragdoll", "Star", "Nothing" }.Select(PhysicsLayers.NameToLayer));
        Assert.Equal((1 << 8) | (1 << 12), PhysicsLayers.GetMask("Player", "Star", "Nothing"));

        PhysicsLayers.SetLayerName(20, "Belt");

        Assert.Equal(20, PhysicsLayers.NameToLayer("Belt"));
        Assert.Equal("Belt", PhysicsLayers.LayerToName(20));
        Assert.Throws<ArgumentException>(() => PhysicsLayers.SetLayerName(21, "Belt"));
    }
}
