/*
 * Turns a row of the levels sheet into the definition a level is played from, and pairs that
 * definition with a level number. Levels passes Parse to the TSV parser as its row reader; the
 * attributes tie columns to fields, and Parse then spreads the four distances over named fields. A
 * field keeps its initial value until a cell overwrites it.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Parser;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>One row of the levels sheet.</summary>
[Filter("ENABLED")]
public class LevelDef
{
    public enum LevelType
    {
        DEFAULT = 0,
    }

    [Entry("ID", true)] public int Id = -1;
    [Entry("PREFAB", true)] public string Template = string.Empty;
    [Entry("TYPE")] public LevelType Type = LevelType.DEFAULT;
    [Entry("TITLE")] public string Title = string.Empty;
    [Entry("CHARACTER", true)] public string Character = string.Empty;
    [Entry("SCORE")] public int Score = 1;
    [Entry("POINTS")] public Points Points = new();
    [Entry("SPEED")] public float Speed;
    [Entry("SPEED_TIME")] public float SpeedTime;
    [Entry("DISTANCES")] public Vector4 Distances = new(3.3f, 6f, 10f, 100f);
    [Entry("OBSTACLE_RATE")] public Range ObstacleRate = new(4f);
    [Entry("OBSTACLE_PREPOPULATE")] public int ObstaclePrepopulate;
    [Entry("OBSTACLES")] public WeightedList Obstacles = new();

    /// <summary>
    /// Filled by Parse from Distances; a later change to Distances does not reach these copies.
    /// </summary>
    public float DistanceMin;
    public float DistanceMax;
    public float DistanceStart;
    public float DistanceStand;

    /// <summary>Row reader for the levels sheet; a negative id marks a row kept out of play.</summary>
    public static LevelDef? Parse(Line line, object? payload)
    {
        var def = TSVParser.ParseAttributes<LevelDef>(line, null);
        // Id starts at -1, so a row whose ID was never set is dropped like one marked negative; 0
        // is kept.
        if (def == null || def.Id < 0)
            return null;
        def.DistanceMin = def.Distances.X;
        def.DistanceMax = def.Distances.Y;
        def.DistanceStart = def.Distances.Z;
        def.DistanceStand = def.Distances.W;
        return def;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[LevelDef id:{0} type:{1} text:{2}]", Id, Type, Title);
}

/// <summary>A level number and the definition played for it.</summary>
public class LevelData
{
    public LevelDef Def;
    /// <summary>
    /// Differs from Def.Id once the catalog repeats, as Levels.GetLevel then returns one definition
    /// for several numbers.
    /// </summary>
    public int level;

    public LevelData(int level, LevelDef def)
    {
        this.level = level;
        Def = def;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[LevelData id={0} title={1}]", Def.Id, Def.Title);
}
