namespace Velmora.Vortley;

/// <summary>Where a level run is, from building the level scene to the end-of-level sequence.</summary>
public enum GameState
{
    INITIALIZING = 0,
    READY_TO_INTRO = 1,
    INTRO = 2,
    READY_TO_START = 3,
    RUNNING = 4,
    OUTRO = 5,
    ENDED = 6,
}

/// <summary>How a run ended; NONE between runs.</summary>
public enum GameEndResult
{
    NONE = 0,
    WIN = 1,
    LOSE = 2,
    RESTART = 3,
    ERROR = 4,
}

public class GameStateEvent : Utils.GameEvent<GameState>;
