using System.Numerics;
using Engine;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The level's stars, one out at a time: placed in the order of the level's list, which repeats
/// when the score is longer, until the score is reached.
/// </summary>
internal sealed class LevelStars
{
    private readonly Pooler.PoolableTracker points = new();
    private readonly PoolTracker track;

    public LevelStars() => track = points.Track;

    /// <summary>The stars currently out; at most one.</summary>
    public Pooler.PoolableTracker Points => points;

    /// <summary>Replaces the current star by the one for <paramref name="scored"/> stars so far, or by none once the score is reached.</summary>
    public void PlaceNext(LevelDef level, int scored, Transform? holder, Poolable owner)
    {
        points.Destroy();
        if (scored >= level.Score)
            return;
        var list = level.Points.points;
        if (list.Count == 0)
        {
            owner.LogWarning("No star points in " + level);
            return;
        }
        var point = list[scored % list.Count];
        Pooler.Spawn<ObstaclePoint>(point.template, holder, track, default)?.Init(point);
    }

    /// <summary>Where the current star's model is; the origin when none is out.</summary>
    public Vector3 CurrentPosition()
    {
        if (points.Items != null)
        {
            foreach (var item in points.Items)
                return item is ObstacleBase star ? star.Model.Position : Vector3.Zero;
        }
        return Vector3.Zero;
    }

    public void Clear() => points.Destroy();
}
