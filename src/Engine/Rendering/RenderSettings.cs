using System.Numerics;
using Engine.Cameras;

namespace Engine.Rendering;

/// <summary>
/// The world's look that is not any one object's: ambient light, blob shadows and global shader
/// values by name, which the renderer hands to every shader that declares a uniform of that name.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Global colour the default lit material fades into with distance.</summary>
    public const string FadeColorName = "_DarkColor";

    /// <summary>Global vector: x = where the fade starts, y = where it is complete, in metres from <see cref="FadeCenter"/> across the ground.</summary>
    public const string FadeRangeName = "_DarkTransition";

    /// <summary>Global vector: x, y = the world x and z of the ground point the fade measures from.</summary>
    public const string FadeCenterName = "_DarkCenter";

    private readonly Dictionary<string, Vector4> globals = new(StringComparer.Ordinal);

    /// <summary>Ambient light from above (the sky half of a hemisphere light).</summary>
    public Color AmbientColor { get; set; } = new(0.55f, 0.62f, 0.8f);

    /// <summary>Ambient light from below.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.42f, 0.36f, 0.4f);

    /// <summary>Darkness of a blob shadow right under a caster that touches the ground, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>Height above the ground at which a caster's shadow has faded out.</summary>
    public float ShadowFadeHeight { get; set; } = 4f;

    /// <summary>Height of the plane blob shadows lie on.</summary>
    public float ShadowGroundHeight { get; set; }

    /// <summary>
    /// Leaves out renderers that fade (<see cref="Material.ReceivesFog"/>) lying wholly past the fade's
    /// end and below the camera: they would be drawn all in the fade colour over a ground that is
    /// that colour too. Off by default: it holds only for a world whose ground runs out past the fade.
    /// </summary>
    public bool SkipPastFade { get; set; }

    /// <summary>Changes whenever a global value is set, so a backend can skip unchanged frames.</summary>
    public int GlobalsVersion { get; private set; }

    public GlobalValues Globals => new(globals);

    /// <summary>Where the fade measures from (world x, z): the <see cref="FadeCenterName"/> global, the world origin while it is unset.</summary>
    public Vector2 FadeCenter
    {
        get
        {
            var v = GetGlobalVector(FadeCenterName);
            return new Vector2(v.X, v.Y);
        }
    }

    /// <summary>The first enabled light: the sun of the lit shader.</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    internal ComponentRegistry<MeshRenderer> Renderers { get; } = new(static (r, slot) => r.RegistrySlot = slot);

    internal ComponentRegistry<Light> Lights { get; } = new(static (l, slot) => l.RegistrySlot = slot);

    internal ComponentRegistry<VirtualCamera> VirtualCameras { get; } = new(static (v, slot) => v.RegistrySlot = slot);

    internal ComponentRegistry<Rope.VerletRope> Ropes { get; } = new(static (r, slot) => r.RegistrySlot = slot);

    /// <summary>Enabled ropes in the order they were enabled, for a backend to draw without walking the scenes.</summary>
    public int RopeCount => Ropes.Count;

    public Rope.VerletRope GetRope(int index) => Ropes[index];

    public void SetGlobalVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        globals[name] = value;
        GlobalsVersion++;
    }

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public void SetGlobalFloat(string name, float value) => SetGlobalVector(name, new Vector4(value, 0, 0, 0));

    /// <summary>The value set under <paramref name="name"/>, or zero.</summary>
    public Vector4 GetGlobalVector(string name) => globals.TryGetValue(name, out var v) ? v : default;

    public Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public float GetGlobalFloat(string name) => GetGlobalVector(name).X;

    public bool HasGlobal(string name) => globals.ContainsKey(name);

    /// <summary>The global values, enumerable without allocating.</summary>
    public readonly struct GlobalValues
    {
        private readonly Dictionary<string, Vector4> values;

        internal GlobalValues(Dictionary<string, Vector4> values) => this.values = values;

        public int Count => values.Count;

        public Dictionary<string, Vector4>.Enumerator GetEnumerator() => values.GetEnumerator();
    }
}
