using Velmora.Parser;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>The characters catalog: the playable characters, looked up by id.</summary>
public class Characters : BaseBehaviour
{
    public readonly List<CharacterDef> Defs = [];

    public bool Parse(string? dataTSV)
    {
        if (string.IsNullOrEmpty(dataTSV))
        {
            LogWarning("No data");
            return false;
        }
        Defs.Clear();
        TSVParser.Parse(dataTSV, Defs, CharacterDef.Parse, LevelDef.LevelType.DEFAULT);
        Log("Parsed " + Defs.Count + " items");
        return true;
    }

    /// <summary>The first definition with exactly this id, or null.</summary>
    public CharacterDef? GetCharacter(string? id) => Defs.Find(d => d.Id == id);

    public void Destroy() => Defs.Clear();
}
