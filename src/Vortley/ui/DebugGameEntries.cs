/*
 * Fills the debug panel when DebugManager.Init calls AddTo, adding two groups of rows through the
 * panel's own methods. The handlers act on the game through null-conditional calls, so a row whose
 * target is absent still shows but does nothing.
 */
using Velmora.GameCore;
using Velmora.Vortley;

namespace Velmora.Utils;

/// <summary>
/// The debug panel's standard rows: the content-source switches, the level jumps, the forced win
/// and loss, and the star collection.
/// </summary>
internal static class DebugGameEntries
{
    public static void AddTo(DebugManager panel)
    {
        // Looked up once, when the rows are built: the level buttons keep this model, whereas the
        // win, loss and point buttons look up their target at each click.
        var model = GameController.Instance != null ? GameController.Model : null;
        var settings = Controller.Model?.Settings;

        panel.StartGroup("Data Source", true);
        panel.AddToggle("Download Levels", settings?.UseDownload ?? false, v =>
        {
            if (settings != null)
                settings.UseDownload = v;
        });
        panel.AddToggle("ABTest Selector", settings?.ABTestSelector ?? false, v =>
        {
            if (settings != null)
                settings.ABTestSelector = v;
        });

        // Starting a group replaces the current one, so the first needs no EndGroup.
        panel.StartGroup("Level Change", true);
        panel.AddButton("+10", () => model?.ChangeLevel(10, true, GameModel.LevelChangeData.DEBUG));
        panel.AddButton("+1", () => model?.ChangeLevel(1, true, GameModel.LevelChangeData.DEBUG));
        panel.AddButton("-1", () => model?.ChangeLevel(-1, true, GameModel.LevelChangeData.DEBUG));
        panel.AddButton("-10", () => model?.ChangeLevel(-10, true, GameModel.LevelChangeData.DEBUG));
        panel.AddButton("Win", () => GameController.Instance?.GameEnded(GameEndResult.WIN));
        panel.AddButton("Lose", () => GameController.Instance?.GameEnded(GameEndResult.LOSE));
        panel.AddButton("Collect Point", () => CurrentGame()?.CollectPoint(false));
        panel.AddButton("Collect All Points", () => CurrentGame()?.CollectPoint(true));
        // Without this, entries that other components add later would join the level group and
        // hide with it.
        panel.EndGroup();
    }

    private static Game? CurrentGame() => GameController.Instance != null ? GameController.Game : null;
}
