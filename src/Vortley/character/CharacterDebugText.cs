using Engine;

namespace Velmora.Vortley;

using PlayerState = Character.PlayerState;

/// <summary>The debug panel's "States" group: the run's state over the figure's, refreshed every 0.2 s.</summary>
internal sealed class CharacterDebugText(Character character)
{
    public const string Group = "States";

    private static readonly WaitForSeconds Refresh = new(0.2f);

    // Every line there can be, made once, so a change of state costs the frame nothing.
    private static readonly string[][] Lines = [.. Enum.GetValues<GameState>().Select(g => Enum.GetValues<PlayerState>().Select(p => g + "\n" + p).ToArray())];

    private Func<string>? text;

    public void Show()
    {
        var debug = GameController.DebugManager;
        debug.StartGroup(Group, true);
        debug.AddText(text ??= Text, Refresh, true);
        debug.EndGroup();
    }

    public static void Hide()
    {
        if (GameController.Instance != null)
            GameController.DebugManager.DestroyGroup(Group);
    }

    public string Text()
    {
        int game = (int)GameController.Model.State;
        int player = (int)character.State;
        if ((uint)game < (uint)Lines.Length && (uint)player < (uint)Lines[game].Length)
            return Lines[game][player];
        return GameController.Model.State + "\n" + character.State;
    }
}
