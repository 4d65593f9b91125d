using System.Numerics;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The level HUD. This first version keeps the level and the messages it was asked to show and
/// lands every flying star at once; the drawn HUD (title, star bar, messages, hint, flying stars)
/// replaces it.
/// </summary>
public class GameUI : BaseBehaviour
{
    public LevelData? Level { get; private set; }

    public bool TutorialVisible { get; private set; }

    public string? LastMessage { get; private set; }

    public void Init() { }

    public void Destroy()
    {
        Level = null;
        LastMessage = null;
    }

    public void SetLevel(LevelData level) => Level = level;

    public void TutorialShow(bool show) => TutorialVisible = show;

    public void AddMessage(string text, float duration) => LastMessage = text;

    public void AddParticleStar(Vector3 worldPos, Action callback) => callback();
}
