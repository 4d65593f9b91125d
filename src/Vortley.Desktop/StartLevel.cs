using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Storage;
using Velmora.GameCore;
using Velmora.Vortley;

namespace Vortley.Desktop;

/// <summary>
/// Puts a level into the player's save record before the game reads it, so the game starts there
/// the ordinary way. Only the level changes: coins and switches stay as they were saved.
/// </summary>
public static class StartLevel
{
    public const int MaxLevel = 10000;

    /// <summary>
    /// Writes <paramref name="level"/> into the save and flushes. <see cref="Outcome.Unreadable"/>: nothing
    /// was changed; <see cref="Outcome.NotSaved"/>: the level is set in memory but the file could not be written.
    /// </summary>
    public static Outcome Write(Preferences preferences, int level, out string problem)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        problem = string.Empty;
        var stored = preferences.GetString(ControllerModel.SAVE_KEY, string.Empty);
        JsonObject record;
        if (stored.Length == 0)
        {
            // The same record a first start would make, with the chosen level.
            record = JsonSerializer.SerializeToNode(new SaveData { level = level }, RecordOptions)!.AsObject();
        }
        else
        {
            try
            {
                record = JsonNode.Parse(stored) as JsonObject ?? throw new JsonException("it is not a JSON object");
            }
            catch (JsonException e)
            {
                // Left for the game to deal with as it always does; this option never rewrites what it cannot read.
                problem = "the saved progress cannot be read (" + e.Message + ")";
                return Outcome.Unreadable;
            }
            record[nameof(SaveData.level)] = level;
        }
        preferences.SetString(ControllerModel.SAVE_KEY, record.ToJsonString());
        if (preferences.Flush())
            return Outcome.Written;
        problem = "the preferences file could not be written";
        return Outcome.NotSaved;
    }

    public enum Outcome
    {
        Written,
        Unreadable,
        NotSaved,
    }

    // As the game stores the record: its fields, compact.
    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };
}
