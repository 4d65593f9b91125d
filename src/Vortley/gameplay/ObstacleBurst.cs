using System.Runtime.CompilerServices;
using Engine.Particles;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>The burst of a prop or a person on a won level: pieces flying off the obstacle's own mesh.</summary>
internal static class ObstacleBurst
{
    private static readonly EmissionShape NoShape = new PointEmission();

    // Pooled copies share their mesh, so they share its emission surface too.
    private static readonly ConditionalWeakTable<Mesh, MeshSurfaceEmission> Surfaces = [];

    /// <summary>Sets the effect off from the mesh's surface; false when there is no effect or no mesh to burst from.</summary>
    public static bool Start(ParticleSystem? effect, Mesh? mesh)
    {
        if (effect == null || mesh == null)
            return false;
        effect.Shape = Surfaces.GetValue(mesh, static m => new MeshSurfaceEmission(new TriangleSurface(m.Positions.ToArray(), m.Indices.ToArray())));
        effect.GameObject.SetActive(true);
        return true;
    }

    /// <summary>Stops the effect, clears its pieces, switches it off and lets go of the mesh.</summary>
    public static void Clear(ParticleSystem? effect)
    {
        if (effect == null)
            return;
        effect.Stop(true, clear: true);
        effect.GameObject.SetActive(false);
        effect.Shape = NoShape;
    }
}
