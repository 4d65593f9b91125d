using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vortley.Bench;

/// <summary>
/// The headless world the frame benchmark steps: movers that update every frame, routines that
/// wait in a loop, and tweens that loop for ever.
/// </summary>
public static class FrameScene
{
    public const int Movers = 1000;
    public const int Routines = 200;
    public const int Tweens = 200;
    public const float FrameSeconds = 1f / 60;

    public static EngineRuntime Create()
    {
        var runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(1) });
        for (int i = 0; i < Movers; i++)
        {
            var mover = runtime.CreateObject("mover").AddComponent<Mover>();
            mover.Speed = 1 + i % 7;
        }
        for (int i = 0; i < Routines; i++)
        {
            var host = runtime.CreateObject("routine").AddComponent<RoutineHost>();
            host.UseTimedWait = i % 2 == 0;
        }
        StartTweens(runtime);
        return runtime;
    }

    /// <summary>Endless back-and-forth tweens: half scale objects, half drive a float through getter and setter.</summary>
    public static void StartTweens(EngineRuntime runtime)
    {
        for (int i = 0; i < Tweens; i++)
        {
            var target = runtime.CreateObject("tweened").Transform;
            if (i % 2 == 0)
            {
                target.DoScale(1.5f, 0.5f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
            else
            {
                var holder = new FloatHolder();
                runtime.Tweens.To(() => holder.Value, v => holder.Value = v, 10f, 0.7f).SetLoops(-1, LoopType.Restart);
            }
        }
    }

    private sealed class FloatHolder
    {
        public float Value;
    }

    public static void Step(EngineRuntime runtime, int frames)
    {
        for (int i = 0; i < frames; i++)
            runtime.Step(FrameSeconds);
    }
}

/// <summary>Slides its object back and forth along x: trivial per-frame work that dirties a transform.</summary>
internal sealed class Mover : Component, IUpdate
{
    public float Speed { get; set; } = 1;

    public void Update()
    {
        var p = Transform.LocalPosition;
        p.X += Speed * Time.DeltaTime;
        if (p.X > 10)
            p.X -= 20;
        Transform.LocalPosition = p;
    }
}

/// <summary>Runs one endless routine: a cached timed wait, or a bare yield each frame.</summary>
internal sealed class RoutineHost : Component
{
    private static readonly WaitForSeconds Wait = new(0.1f);

    public bool UseTimedWait { get; set; }

    public int Laps { get; private set; }

    protected override void Start() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        while (true)
        {
            Laps++;
            yield return UseTimedWait ? Wait : null;
        }
    }
}
