namespace Engine.Logging;

/// <summary>Levels in rising order of weight; a logger passes its minimum level and those above.</summary>
public enum LogLevel
{
    /// <summary>Development detail: shown in development builds or when asked for, left out of a player's log.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
