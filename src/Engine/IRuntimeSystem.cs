namespace Engine;

/// <summary>Where in the frame a system runs.</summary>
public enum SystemPhase
{
    /// <summary>Each fixed step, after the components' fixed hooks: physics and contact reports.</summary>
    FixedStep,

    /// <summary>Each frame, after tweens: animation state machines, particles, cameras.</summary>
    Animation,

    /// <summary>
    /// Each fixed step, after the components' fixed hooks and before every <see cref="FixedStep"/>
    /// system, whichever was added first: work that moves bodies for the coming physics step.
    /// </summary>
    BeforePhysics,
}

/// <summary>A service that the frame loop runs at its phase (physics, animation, particles).</summary>
public interface IRuntimeSystem
{
    void Run(EngineRuntime runtime);
}
