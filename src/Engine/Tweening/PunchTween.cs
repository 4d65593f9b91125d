using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Shakes a vector around the value it had when the tween began: swings toward the punch and back,
/// shrinking to nothing, so the value ends exactly where it started.
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int swings;
    private readonly float elasticity;
    private Vector3 start;

    internal PunchTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato, float elasticity)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        swings = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        // The decay already shapes the motion; easing it as well would bunch the swings up.
        ease = Ease.Linear;
    }

    public Vector3 StartValue => start;

    private protected override void Begin() => start = getter();

    private protected override void Render(int loop, float time, bool finished, bool silent)
    {
        if (finished)
        {
            setter(start);
            return;
        }
        setter(start + punch * Shape(EaseFunctions.Evaluate(ease, time / duration)));
    }

    // Half-waves toward and away from the punch under a linear decay. Elasticity scales the swings
    // that go back past the start: 0 only ever pushes outward.
    private float Shape(float t)
    {
        float wave = MathF.Sin(MathF.PI * swings * t);
        if (wave < 0)
            wave *= elasticity;
        return wave * (1f - t);
    }
}
