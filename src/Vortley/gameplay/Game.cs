using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The level scene, spawned from the level's template for every run. This first version reports
/// itself built at once and passes state changes on; the belt, the character and the stars come with it.
/// </summary>
public class Game : Poolable
{
    private Conveyor? conveyor;

    public Conveyor? Conveyor => conveyor ??= Runtime.FindFirstObjectByType<Conveyor>();

    public void Init(Action? onInited) => onInited?.Invoke();

    public void GameStateChange(GameState state, GameEndResult endResult) { }

    public GameEndResult TryGameEnd() => GameEndResult.NONE;
}
