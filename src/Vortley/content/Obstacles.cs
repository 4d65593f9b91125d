using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmora.Parser;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>The obstacles catalog: every prop or person the belt can carry, looked up by id.</summary>
public class Obstacles : BaseBehaviour
{
    public readonly List<ObstacleDef> Defs = [];

    public bool Parse(string? dataTSV)
    {
        if (string.IsNullOrEmpty(dataTSV))
        {
            LogWarning("No data");
            return false;
        }
        Defs.Clear();
        TSVParser.Parse(dataTSV, Defs, ObstacleDef.Parse, null);
        foreach (var def in Defs)
            KeepUsable(def);
        Log("Parsed " + Defs.Count + " obstacles");
        return true;
    }

    // The spawner gives every prop a body of this mass and scale; a bad cell falls back to the default instead.
    private void KeepUsable(ObstacleDef def)
    {
        var defaults = new ObstacleDef();
        if (!SheetLimits.IsUsableMass(def.Mass))
        {
            LogWarning(Bad(def, "MASS", def.Mass, SheetLimits.MaxMass, defaults.Mass));
            def.Mass = defaults.Mass;
        }
        if (!SheetLimits.IsUsableScale(def.Scale))
        {
            LogWarning(Bad(def, "SCALE", def.Scale, SheetLimits.MaxScale, defaults.Scale));
            def.Scale = defaults.Scale;
        }
    }

    private static string Bad(ObstacleDef def, string column, Range value, float most, Range fallback) =>
        string.Format(CultureInfo.InvariantCulture, "Obstacle {0}: {1} must be above 0 and at most {2} (got {3} to {4}); using {5}",
            def.Id, column, most, value.min, value.max, fallback.min);

    /// <summary>The first definition with exactly this id; null for an empty id or none found.</summary>
    public ObstacleDef? Get(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        // A plain loop: a lambda over the id would allocate at every spawn.
        foreach (var def in Defs)
        {
            if (def.Id == id)
                return def;
        }
        return null;
    }

    public bool TryGet(string? id, [NotNullWhen(true)] out ObstacleDef? obstacle)
    {
        obstacle = Get(id);
        return obstacle != null;
    }

    public void Destroy() => Defs.Clear();
}
