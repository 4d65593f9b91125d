using Engine;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// What a skinned mesh is to a figure made of parts on bones: the parts shown and hidden together,
/// and the whole figure at rest as one shared mesh, for effects that need its surface.
/// </summary>
public sealed class FigureSkin : Component
{
    /// <summary>The figure as one mesh, in the space of whatever emits from it; shared by every copy of a look.</summary>
    public Mesh? SharedMesh;

    private readonly List<MeshRenderer> parts = [];
    private bool found;

    public IReadOnlyList<MeshRenderer> Parts
    {
        get
        {
            if (!found)
            {
                GameObject.GetComponentsInChildren(parts, includeInactive: true);
                found = true;
            }
            return parts;
        }
    }

    /// <summary>Whether the parts are drawn; true when there are none to hide.</summary>
    public bool Visible
    {
        get
        {
            var all = Parts;
            return all.Count == 0 || all[0].Enabled;
        }
        set
        {
            var all = Parts;
            for (int i = 0; i < all.Count; i++)
                all[i].Enabled = value;
        }
    }
}
