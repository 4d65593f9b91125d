using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Moves a value from where it is when the tween begins to an end value, through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private T start;
    private T end;
    private bool from;

    private protected ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(manager, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        end = endValue;
    }

    /// <summary>The value read when the tween began (the given value for a From tween).</summary>
    public T StartValue => start;

    public T EndValue => end;

    /// <summary>Plays from the given value back to where the property is when the tween begins.</summary>
    public ValueTween<T> From()
    {
        if (started)
            throw new InvalidOperationException("From() must be set before the tween begins.");
        from = true;
        return this;
    }

    private protected abstract T Lerp(T a, T b, float t);

    private protected override void Begin()
    {
        var current = getter();
        if (from)
        {
            start = end;
            end = current;
        }
        else
        {
            start = current;
        }
    }

    private protected override void Render(int loop, float time, bool finished, bool silent)
    {
        bool forward = IsForwardPass(loop);
        T value;
        if (finished)
        {
            // The exact end value, not a lerp that lands a rounding error away from it.
            value = forward ? end : start;
        }
        else
        {
            float t = time / duration;
            if (!forward)
                t = 1f - t;
            value = t <= 0f ? start : Lerp(start, end, EaseFunctions.Evaluate(ease, t));
        }
        setter(value);
    }
}

internal sealed class FloatTween(TweenManager manager, Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTween<float>(manager, getter, setter, endValue, duration)
{
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal sealed class Vector2Tween(TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : ValueTween<Vector2>(manager, getter, setter, endValue, duration)
{
    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal sealed class Vector3Tween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : ValueTween<Vector3>(manager, getter, setter, endValue, duration)
{
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal sealed class ColorTween(TweenManager manager, Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : ValueTween<Color>(manager, getter, setter, endValue, duration)
{
    private protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
