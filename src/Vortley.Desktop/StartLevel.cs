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

    /// <summary>Writes <paramref name="level"/> into the save and flushes; false (nothing written) when the stored record cannot be read.</summary>
    public static bool Write(Preferences preferences, int level, out string problem)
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
                return false;
            }
            record[nameof(SaveData.level)] = level;
        }
        preferences.SetString(ControllerModel.SAVE_KEY, record.ToJsonString());
        preferences.Flush();
        return true;
    }

    // As the game stores the record: its fields, compact.
    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };
}
