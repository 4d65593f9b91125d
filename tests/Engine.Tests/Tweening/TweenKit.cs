using Engine.Logging;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A plain value to tween, with a count of the writes it got.</summary>
internal sealed class Box
{
    private float value;

    public Box(float value = 0f) => this.value = value;

    public int Writes { get; private set; }

    public float Value
    {
        get => value;
        set
        {
            this.value = value;
            Writes++;
        }
    }
}

internal static class TweenKit
{
    /// <summary>A linear tween of the box, so values in tests are easy to work out.</summary>
    public static ValueTween<float> Move(this EngineRuntime runtime, Box box, float to, float duration) =>
        runtime.Tweens.To(() => box.Value, v => box.Value = v, to, duration).SetEase(Ease.Linear);

    public static void StepFrames(this EngineRuntime runtime, int frames, float frame)
    {
        for (int i = 0; i < frames; i++)
            runtime.Step(frame);
    }

    public static EngineRuntime LoggedRuntime(out MemorySink log)
    {
        var logger = new Logger();
        log = new MemorySink();
        logger.AddSink(log);
        return new EngineRuntime(new RuntimeOptions { Logger = logger });
    }
}
