using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Velmora.Vortley;

/// <summary>
/// The belt: its speed towards the hole, changed smoothly on request, and the scroll of its
/// pattern. While enabled it is the runtime's <see cref="BeltSystem"/>'s source of speed; the belt
/// system carries the riders.
/// </summary>
public class Conveyor : Component, IUpdate
{
    /// <summary>Radius of the hole at the origin: the level's floor, belt and rim are cut by it.</summary>
    public const float DefaultHoleRadius = 4.6f;

    /// <summary>Radius of the hole at the origin; a layout value.</summary>
    public float holeRadius = DefaultHoleRadius;

    /// <summary>World units, at a scale of 1, that one unit of the texture coordinate along the belt spans.</summary>
    public float length = 51.2f;

    /// <summary>Draws the belt; its material's pattern scrolls.</summary>
    public MeshRenderer? renderer;

    private float _offset;

    // Made once so a speed change allocates only its tween.
    private readonly Func<float> getSpeed;
    private readonly Action<float> setSpeed;

    public Conveyor()
    {
        getSpeed = () => Speed;
        setSpeed = v => Speed = v;
    }

    /// <summary>Belt speed in world units per second, towards the hole.</summary>
    public float Speed { get; set; }

    /// <summary>The accumulated texture offset along the belt.</summary>
    public float TextureOffset => _offset;

    public void Init() { }

    /// <summary>Changes the speed over <paramref name="time"/> seconds, at once when it is 0 or less; a running change stops where it is.</summary>
    public void SetSpeed(float value, float time)
    {
        Runtime.Tweens.Kill(Transform);
        if (time > 0)
            Runtime.Tweens.To(getSpeed, setSpeed, value, time).SetTarget(Transform);
        else
            Speed = value;
    }

    public void Destroy()
    {
        Speed = 0;
        Runtime.Tweens.Kill(Transform);
    }

    protected override void OnEnable() => BeltSystem.Of(Runtime).Attach(this);

    protected override void OnDisable() => BeltSystem.Of(Runtime).Detach(this);

    // A destroyed object's components are not disabled first.
    protected override void OnDestroy() => BeltSystem.Of(Runtime).Detach(this);

    void IUpdate.Update()
    {
        if (Speed == 0 || IsPaused())
            return;
        var material = renderer?.Material;
        if (material == null)
            return;
        // The belt strip's v runs along the belt, so the pattern moves Speed units a second whatever its tiling and scale.
        _offset += material.Tiling.Y * Speed * Time.FrameDeltaTime / (length * Transform.LocalScale.Z);
        material.Offset = new System.Numerics.Vector2(0, _offset);
    }

    private static bool IsPaused() => GameController.Instance != null && GameController.Model.IsPaused;
}
