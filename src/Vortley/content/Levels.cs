using System.Globalization;
using Velmora.Parser;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The levels catalog: the sheet's levels in play order, then the same levels again forever in a
/// shuffled order that every device agrees on.
/// </summary>
public class Levels : BaseBehaviour
{
    public readonly List<LevelDef> Defs = [];

    private RandomList<LevelDef>? randomList;

    /// <summary>Where the level grouping comes from: the application model hands in its settings; 1 on its own.</summary>
    public Func<int> Grouping { get; set; } = () => 1;

    internal RandomList<LevelDef>? RandomList => randomList;

    public bool Parse(string? dataTSV)
    {
        if (string.IsNullOrEmpty(dataTSV))
        {
            LogWarning("No data");
            return false;
        }
        Defs.Clear();
        TSVParser.Parse(dataTSV, Defs, LevelDef.Parse, LevelDef.LevelType.DEFAULT);
        foreach (var def in Defs)
            KeepUsable(def);
        Log("Parsed " + Defs.Count + " items");
        return true;
    }

    // Every prepopulated prop is built before the level shows; a huge count would hold the level at its start.
    private void KeepUsable(LevelDef def)
    {
        if (SheetLimits.IsUsablePrepopulate(def.ObstaclePrepopulate))
            return;
        LogWarning(string.Format(CultureInfo.InvariantCulture, "Level {0}: OBSTACLE_PREPOPULATE {1} is more than {2}; using {2}",
            def.Id, def.ObstaclePrepopulate, SheetLimits.MaxObstaclePrepopulate));
        def.ObstaclePrepopulate = SheetLimits.MaxObstaclePrepopulate;
    }

    /// <summary>The definition played as level number <paramref name="level"/> (1 is the first); null without levels.</summary>
    public LevelDef? GetLevel(int level)
    {
        int order = Math.Max(0, level - 1);
        int n = Defs.Count;
        if (n == 0)
            return null;
        // A grouping outside 1..n leaves no whole block to shuffle (a division by zero further on).
        int g = Math.Clamp(Grouping(), 1, n);
        if (order < n / g * g)
            return Defs[order];
        randomList ??= new RandomList<LevelDef>(Defs);
        return randomList.GetElement(order, g);
    }

    /// <summary>The template to build <paramref name="def"/> from: its own, or another level's when the game lacks it.</summary>
    public string TemplateOf(LevelDef def, Func<string, bool> exists) =>
        TemplateFallback.Choose(def.Template, Defs.Select(d => d.Template), exists, "level " + def.Id, LogWarning);

    public void Destroy()
    {
        randomList?.Destroy();
        // A catalog parsed again after tear-down starts a fresh shuffle instead of one without a list.
        randomList = null;
        Defs.Clear();
    }
}
