using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small physics scenes for the tests: floors, boxes, a floor with a hole, a recorder of reports.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>Runs whole frames of one physics step each.</summary>
    public static void Steps(this EngineRuntime runtime, int count)
    {
        for (int i = 0; i < count; i++)
            runtime.Step(Step);
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(EngineRuntime runtime, float top = 0, float size = 40, int layer = TestLayers.Ground)
    {
        var go = runtime.CreateObject("floor");
        go.Layer = layer;
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        return go.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
    }

    public static Rigidbody Box(EngineRuntime runtime, Vector3 position, float size = 1, float mass = 1, string name = "box")
    {
        var go = runtime.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }
}
