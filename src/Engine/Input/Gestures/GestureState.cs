namespace Engine.Input.Gestures;

/// <summary>The life of a gesture: waiting, under way, done, or given up.</summary>
public enum GestureState
{
    Possible,
    Began,
    Executing,
    Ended,
    Failed,
}
