namespace Engine;

// Components opt in to per-frame work by implementing these; the runtime keeps one list per hook
// so a frame only touches the components that asked for it.

/// <summary>Called once per frame, after the fixed steps.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Called once per fixed step (0.02 s of game time by default), before the physics step.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}

/// <summary>Called once per frame after routines, task continuations, tweens and animation.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}
