using System.Diagnostics.CodeAnalysis;
using Velmora.Parser;
using Velmora.Utils;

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
        Log("Parsed " + Defs.Count + " obstacles");
        return true;
    }

    /// <summary>The first definition with exactly this id; null for an empty id or none found.</summary>
    public ObstacleDef? Get(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        return Defs.Find(d => d.Id == id);
    }

    public bool TryGet(string? id, [NotNullWhen(true)] out ObstacleDef? obstacle)
    {
        obstacle = Get(id);
        return obstacle != null;
    }

    public void Destroy() => Defs.Clear();
}
