using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Ray casts through Jitter's tree. The filters are cached delegates reading fields set per call,
// so a cast allocates nothing.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre rayAcceptProxy = null!;
    private DynamicTree.RayCastFilterPost rayAcceptHit = null!;
    private DynamicTree.RayCastFilterPost rayCollectHit = null!;
    private int rayMask;
    private float rayMaxDistance;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;
    private List<RaycastHit>? rayHits;

    /// <summary>Whether ray casts hit trigger colliders (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    private void InitQueries()
    {
        rayAcceptProxy = AcceptProxy;
        rayAcceptHit = static hit => !StartsInside(hit);
        rayCollectHit = CollectHit;
    }

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/> (may be infinite). A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask))
            return false;
        JVector o = origin;
        JVector d = rayDirection;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayAcceptProxy, rayAcceptHit, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayAcceptProxy, rayAcceptHit, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var collider))
            return false;
        hit = new RaycastHit(origin + rayDirection * lambda, normal, lambda, collider);
        return true;
    }

    /// <summary>
    /// Every collider along the ray, nearest first, one hit per collider, into
    /// <paramref name="results"/> (cleared first). Returns the number of hits.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!BeginRay(origin, direction, maxDistance, layerMask))
            return 0;
        rayHits = results;
        try
        {
            JVector o = origin;
            JVector d = rayDirection;
            if (float.IsPositiveInfinity(maxDistance))
                world.DynamicTree.RayCast(o, d, rayAcceptProxy, rayCollectHit, out _, out _, out _);
            else
                world.DynamicTree.RayCast(o, d, maxDistance, rayAcceptProxy, rayCollectHit, out _, out _, out _);
        }
        finally
        {
            rayHits = null;
        }
        SortAndMerge(results);
        return results.Count;
    }

    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z))
            return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
            return false;
        // Colliders switched on since the last step are hit too.
        ApplyPending();
        rayOrigin = origin;
        rayDirection = direction / length;
        rayMaxDistance = maxDistance;
        rayMask = layerMask;
        return true;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape &&
        shapeOwners.TryGetValue(shape.ShapeId, out var c) &&
        (rayMask & (1 << (c.GameObject.Layer & (PhysicsLayers.Count - 1)))) != 0 &&
        (QueriesHitTriggers || !c.CachedTrigger);

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (StartsInside(result) || result.Lambda > rayMaxDistance)
            return false;
        if (result.Entity is RigidBodyShape shape && shapeOwners.TryGetValue(shape.ShapeId, out var c))
            rayHits!.Add(new RaycastHit(rayOrigin + rayDirection * result.Lambda, result.Normal, result.Lambda, c));
        // Rejecting every hit makes Jitter walk on to the next one.
        return false;
    }

    // Jitter reports a ray that starts inside a shape as a hit at 0 with no normal.
    private static bool StartsInside(DynamicTree.RayCastResult hit) => hit.Lambda <= 0 && hit.Normal.LengthSquared() == 0;

    /// <summary>
    /// Nearest first; a collider made of several shapes (a mesh) keeps its nearest hit. Equal
    /// distances go by collider id and normal: Jitter's tree, and so the order it reports hits in,
    /// can differ between runs.
    /// </summary>
    private static void SortAndMerge(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var item = hits[i];
            int j = i - 1;
            while (j >= 0 && After(hits[j], item))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = item;
        }
        int write = 0;
        for (int read = 0; read < hits.Count; read++)
        {
            var hit = hits[read];
            bool seen = false;
            for (int k = 0; k < write && !seen; k++)
                seen = hits[k].Collider == hit.Collider;
            if (!seen)
                hits[write++] = hit;
        }
        hits.RemoveRange(write, hits.Count - write);
    }

    private static bool After(in RaycastHit a, in RaycastHit b)
    {
        if (a.Distance != b.Distance)
            return a.Distance > b.Distance;
        if (a.Collider.Id != b.Collider.Id)
            return a.Collider.Id > b.Collider.Id;
        if (a.Normal.X != b.Normal.X)
            return a.Normal.X > b.Normal.X;
        if (a.Normal.Y != b.Normal.Y)
            return a.Normal.Y > b.Normal.Y;
        return a.Normal.Z > b.Normal.Z;
    }
}
