namespace Engine.Rendering;

/// <summary>A directional light shining along its transform's forward (+z); the first enabled one is the sun.</summary>
public sealed class Light : Component
{
    internal int RegistrySlot = -1;

    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => Runtime.RenderSettings.Lights.Add(this, ref RegistrySlot);

    protected internal override void OnDisable() => Runtime.RenderSettings.Lights.Remove(ref RegistrySlot);
}
