/*
 * Holds what the obstacles sheet says about one prop, and pairs it with a level number. Obstacles
 * passes Parse to the TSV parser for each row and then repairs unusable masses and scales.
 */
using Velmora.Parser;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>One row of the obstacles sheet.</summary>
public class ObstacleDef
{
    [Entry("ID", true)] public string Id = string.Empty;
    [Entry("TITLE")] public string Title = string.Empty;
    [Entry("PREFAB")] public string Template = string.Empty;
    /// <summary>
    /// Scale and Mass defaults double as fallbacks: Obstacles and ObstacleSense read them from a
    /// new ObstacleDef, so changing one alters both play and message.
    /// </summary>
    [Entry("SCALE")] public Range Scale = new(1f);
    [Entry("MASS")] public Range Mass = new(1f);
    [Entry("DRAG")] public Range Drag = new(1f);
    [Entry("DRAG_ANGULAR")] public Range DragAngular = new(0.05f);

    public static ObstacleDef? Parse(Line line, object? payload) => TSVParser.ParseAttributes<ObstacleDef>(line, null);

    public override string ToString() => "[ObstacleDef id:" + Id + " title:" + Title + "]";
}

/// <summary>An obstacle definition with the level it shows up in.</summary>
public class ObstacleData
{
    public required ObstacleDef Def;
    public int level;

    public override string ToString() => "[ObstacleData id=" + Def.Id + " title=" + Def.Title + "]";
}
