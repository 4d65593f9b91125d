using System.Collections;
using Engine;

namespace Velmora.Vortley;

/// <summary>
/// What follows the end of a run, by its result: the waits, the win jingle, the end dialog asked
/// for and waited out, then the level change (the next level, or the same one again).
/// </summary>
internal sealed class EndOfLevel(GameModel model, DialogView dialogs, Action playJingle, Action<GameEndResult> askForDialog)
{
    private static readonly WaitForSeconds WaitOne = new(1f);
    private static readonly WaitForSeconds WaitTwo = new(2f);

    public IEnumerator Follow(GameEndResult result)
    {
        switch (result)
        {
            case GameEndResult.WIN:
                yield return WaitOne;
                playJingle();
                yield return WaitTwo;
                yield return ShowDialog(GameEndResult.WIN);
                model.ChangeLevel(1, true, GameModel.LevelChangeData.NONE);
                break;
            case GameEndResult.LOSE:
                yield return WaitTwo;
                yield return ShowDialog(GameEndResult.LOSE);
                model.ChangeLevel(0, true, GameModel.LevelChangeData.NONE);
                break;
            case GameEndResult.RESTART:
                yield return WaitOne;
                model.ChangeLevel(0, true, GameModel.LevelChangeData.NONE);
                break;
            case GameEndResult.ERROR:
                model.ChangeLevel(1, true, GameModel.LevelChangeData.ERROR);
                break;
            default:
                model.ChangeLevel(0, true, GameModel.LevelChangeData.NONE);
                break;
        }
    }

    // Whatever the player picks in the dialog, the level that follows is the result's.
    private IEnumerator ShowDialog(GameEndResult result)
    {
        dialogs.Clear(true);
        askForDialog(result);
        while (dialogs.HasDialogs)
            yield return null;
    }
}
