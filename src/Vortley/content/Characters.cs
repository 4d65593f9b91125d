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
        foreach (var def in Defs)
            KeepMassesUsable(def);
        Log("Parsed " + Defs.Count + " items");
        return true;
    }

    // The physics refuses a body without mass: a bad cell falls back to the default instead.
    private void KeepMassesUsable(CharacterDef def)
    {
        var defaults = new CharacterDef();
        if (!IsUsableMass(def.MassWalk))
        {
            LogWarning(BadMass(def, "MASS_WALK", def.MassWalk, defaults.MassWalk));
            def.MassWalk = defaults.MassWalk;
        }
        if (!IsUsableMass(def.MassCrawl))
        {
            LogWarning(BadMass(def, "MASS_CRAWL", def.MassCrawl, defaults.MassCrawl));
            def.MassCrawl = defaults.MassCrawl;
        }
    }

    public static bool IsUsableMass(float mass) => SheetLimits.IsUsableMass(mass);

    private static string BadMass(CharacterDef def, string column, float value, float fallback) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Character {0}: {1} must be above 0 and at most {4} (got {2}); using {3}", def.Id, column, value, fallback, SheetLimits.MaxMass);

    /// <summary>The first definition with exactly this id, or null.</summary>
    public CharacterDef? GetCharacter(string? id) => Defs.Find(d => d.Id == id);

    /// <summary>The template to spawn <paramref name="def"/> from: its own, or another character's when the game lacks it.</summary>
    public string TemplateOf(CharacterDef def, Func<string, bool> exists) =>
        TemplateFallback.Choose(def.Template, Defs.Select(d => d.Template), exists, "character " + def.Id, LogWarning);

    public void Destroy() => Defs.Clear();
}
