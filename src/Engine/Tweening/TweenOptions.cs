namespace Engine.Tweening;

/// <summary>Fluent settings for any tween; each returns the tween it was called on, with its own type.</summary>
public static class TweenOptions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Seconds to wait before the tween begins; it reads its start value after the wait.</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        if (!float.IsFinite(delay) || delay < 0)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "Delay must be finite and not negative.");
        tween.EnsureTimingEditable();
        tween.delay = delay;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> passes in all, or endlessly for -1.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or at least 1.");
        tween.EnsureTimingEditable();
        tween.loops = loops;
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>Unscaled tweens follow real time and keep moving while the game is paused at time scale 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.unscaledTime = unscaledTime;
        return tween;
    }

    /// <summary>What the tween animates: the key for <see cref="TweenManager.Kill"/>; a destroyed target ends the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Replaces the callback fired once the end value has been written.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.onComplete = action;
        return tween;
    }

    /// <summary>Replaces the callback fired after every write.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    /// <summary>Replaces the callback fired when the tween dies, however that happens.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.onKill = action;
        return tween;
    }
}
