using Engine.Rope;
using static Engine.Raylib.Effects.EffectSpace;

namespace Engine.Raylib.Effects;

/// <summary>
/// Draws ropes as chains of thin cylinders with a ball at each joint, in the 3D pass (between
/// BeginMode3D and EndMode3D, camera mirrored as for the world).
/// </summary>
public static class RopeDrawer
{
    private const int Sides = 6;

    /// <summary>Every enabled rope in the loaded scenes and the survivors.</summary>
    public static void Draw(EngineRuntime runtime)
    {
        var scenes = runtime.Scenes;
        for (int s = 0; s < scenes.LoadedScenes.Count; s++)
            DrawScene(scenes.LoadedScenes[s]);
        DrawScene(scenes.SurvivorScene);
    }

    public static void Draw(VerletRope rope)
    {
        var points = rope.Points;
        float radius = rope.Thickness * 0.5f;
        if (radius <= 0f || points.Length < 2)
            return;
        var color = ToNative(rope.Color);
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = Mirror(points[i]);
            var b = Mirror(points[i + 1]);
            Raylib_cs.Raylib.DrawCylinderEx(a, b, radius, radius, Sides, color);
            if (i > 0)
                Raylib_cs.Raylib.DrawSphereEx(a, radius, 3, Sides, color);
        }
    }

    private static void DrawScene(Scene scene)
    {
        for (int i = 0; i < scene.RootCount; i++)
            DrawTree(scene.GetRoot(i).Transform);
    }

    private static void DrawTree(Transform node)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is VerletRope rope && rope.IsActiveAndEnabled)
                Draw(rope);
        }
        for (int i = 0; i < node.ChildCount; i++)
            DrawTree(node.GetChild(i));
    }
}
