using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>
/// The game scene's controller. For now it picks the saved level and stores it, which is the
/// first save of a new player; building and running the level come with the gameplay.
/// </summary>
public class GameController : ControllerLocal
{
    public LevelData? CurrentLevel { get; private set; }

    public override void Init()
    {
        var model = Controller.Model;
        if (model == null)
            return;
        int level = model.Level;
        var def = model.Levels.GetLevel(level);
        if (def == null)
        {
            D.LogWarning(this, "No level definition for level " + level);
            return;
        }
        CurrentLevel = new LevelData(level, def);
        D.Log("SetLevel: " + CurrentLevel);
        model.Level = level;
    }

    public override void Destroy() => CurrentLevel = null;
}
