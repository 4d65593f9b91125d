namespace Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    // Slot in the runtime's list of enabled renderers; -1 while not listed.
    internal int RegistrySlot = -1;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>A blob shadow is drawn under it when this and its material's flag are both on.</summary>
    public bool CastsShadow { get; set; } = true;

    protected internal override void OnEnable() => Runtime.RenderSettings.Renderers.Add(this, ref RegistrySlot);

    protected internal override void OnDisable() => Runtime.RenderSettings.Renderers.Remove(ref RegistrySlot);
}
