using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Turns Jitter's contacts into enter / stay / exit reports per collider pair. Jitter keeps one
/// arbiter per shape pair (a mesh collider has one shape per triangle), so arbiters are folded
/// into collider pairs. Impulses are summed over the substeps as the solver leaves them; the
/// reports go out after the step, ordered by the pair's collider ids, so the same inputs give the
/// same calls in the same order.
/// </summary>
internal sealed class ContactReports(PhysicsWorld owner)
{
    private enum Kind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct Report(Pair Pair, Kind Kind);

    // Sized for a busy belt up front, so a new peak of contacts in play does not grow them.
    private const int ExpectedPairs = 512;

    private readonly Dictionary<long, Pair> pairs = new(ExpectedPairs);
    private readonly List<Pair> ordered = new(ExpectedPairs);
    private readonly Dictionary<ArbiterKey, Link> links = new(ExpectedPairs * 2);
    private readonly List<ArbiterKey> staleLinks = new(ExpectedPairs);
    // Filled too: a new peak of touching pairs (a crowd falling in a new heap) would make them mid-level.
    private readonly Stack<Pair> pairPool = Filled<Pair>(ExpectedPairs, ExpectedPairs / 2);
    private readonly Stack<Link> linkPool = Filled<Link>(ExpectedPairs * 2, ExpectedPairs);
    private readonly List<Report> pending = new(ExpectedPairs * 2);
    private readonly List<Collision> collisions = NewCollisions();
    private int collisionsUsed;

    // Made up front too: a step's first pile-up of props would otherwise make them one by one. A
    // belt of 80 props needed 170 in one step; one per expected pair leaves room for a fuller one.
    private const int ExpectedReports = ExpectedPairs;

    /// <summary>Jitter's world, once the owner has made it.</summary>
    private World World => owner.JitterWorld;

    /// <summary>After each substep: add the normal impulses the solver just applied, per arbiter.</summary>
    public void AddSubstepImpulses(TimeStep _)
    {
        foreach (ref var data in World.RawData.ActiveContacts)
        {
            if ((data.UsageMask & ContactData.MaskContactAll) == 0)
                continue;
            var link = GetLink(in data);
            if (link == null)
                continue;
            JVector sum = JVector.Zero;
            for (int k = 0; k < 4; k++)
            {
                if ((data.UsageMask & (1u << k)) == 0)
                    continue;
                ref var contact = ref Slot(ref data, k);
                sum += contact.Normal * contact.Impulse;
            }
            link.Impulse += sum;
        }
    }

    /// <summary>Called from the pair filter during the step for a pair with a trigger in it.</summary>
    public void TestTrigger(Collider ca, RigidBodyShape sa, Collider cb, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (!ba.IsActive && !bb.IsActive)
        {
            // Nothing moved: an overlap stays as it was, without stay reports.
            if (pairs.TryGetValue(PhysicsWorld.PairKey(ca.Id, cb.Id), out var dormant))
                dormant.Seen = owner.StepCount;
            return;
        }
        if (!NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
            return;
        var pair = GetPair(ca, cb, trigger: true);
        pair.Seen = owner.StepCount;
        pair.Awake = true;
    }

    /// <summary>After the step: which pairs touch, their contact points, and the reports to send.</summary>
    public void Collect()
    {
        int step = owner.StepCount;
        var raw = World.RawData;
        var all = raw.Contacts;
        int activeCount = raw.ActiveContacts.Length;
        for (int i = 0; i < all.Length; i++)
        {
            ref var data = ref all[i];
            if ((data.UsageMask & ContactData.MaskContactAll) == 0)
                continue;
            var link = GetLink(in data);
            if (link == null)
                continue;
            link.Seen = step;
            link.Index = i < activeCount ? i : -1;
            link.Pair.Seen = step;
        }
        // Jitter's contact order depends on its pair hashing, which differs between processes:
        // each pair folds its arbiters in key order, so the sums and the points kept are the same.
        foreach (var pair in ordered)
            Fold(pair, all);
        PruneLinks(step);
        SortPairs();

        pending.Clear();
        foreach (var pair in ordered)
        {
            bool live = pair.A.Attached && pair.B.Attached && pair.A.Id == pair.IdA && pair.B.Id == pair.IdB;
            if (live && pair.Seen == step)
            {
                pair.TargetA = pair.A.ReportTarget;
                pair.TargetB = pair.B.ReportTarget;
                pair.BodyA = pair.A.Owner;
                pair.BodyB = pair.B.Owner;
                if (!pair.Entered)
                {
                    pair.Entered = true;
                    pending.Add(new Report(pair, Kind.Enter));
                }
                else if (pair.Awake)
                {
                    pending.Add(new Report(pair, Kind.Stay));
                }
            }
            else if (live && pair.Trigger && !IsAwake(pair.A) && !IsAwake(pair.B))
            {
                // Both asleep: Jitter skipped the pair, the overlap is unchanged.
            }
            else
            {
                if (pair.Entered)
                    pending.Add(new Report(pair, Kind.Exit));
                pair.Released = true;
            }
        }
    }

    private static void Fold(Pair pair, Span<ContactData> all)
    {
        var pairLinks = pair.Links;
        for (int l = 0; l < pairLinks.Count; l++)
        {
            var link = pairLinks[l];
            // A contact that came and went within the step's substeps still pushed.
            pair.ImpulseOnB += link.Flip ? -(Vector3)link.Impulse : link.Impulse;
            link.Impulse = JVector.Zero;
            if (link.Index < 0)
                continue;
            pair.Awake = true;
            ref var data = ref all[link.Index];
            link.Index = -1;
            JVector body1 = data.Body1.Data.Position;
            for (int k = 0; k < 4; k++)
            {
                if ((data.UsageMask & (1u << k)) == 0)
                    continue;
                ref var contact = ref Slot(ref data, k);
                Vector3 normal = contact.Normal;
                pair.AddPoint(body1 + contact.RelativePosition1, link.Flip ? -normal : normal);
            }
        }
    }

    /// <summary>Calls the handlers; structural changes they ask for wait until every report is out.</summary>
    public void Deliver()
    {
        collisionsUsed = 0;
        owner.DeferStructure(true);
        try
        {
            foreach (var report in pending)
            {
                var p = report.Pair;
                if (p.Trigger)
                {
                    SendTrigger(p.TargetA, report.Kind, p.B);
                    SendTrigger(p.TargetB, report.Kind, p.A);
                }
                else
                {
                    SendCollision(p, report.Kind, toB: false);
                    SendCollision(p, report.Kind, toB: true);
                }
            }
        }
        finally
        {
            owner.DeferStructure(false);
            pending.Clear();
            EndStep();
        }
    }

    private void SendTrigger(GameObject? target, Kind kind, Collider other)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy)
            return;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component is not ITriggerHandler handler || !component.IsActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: handler.OnTriggerEnter(other); break;
                    case Kind.Stay: handler.OnTriggerStay(other); break;
                    default: handler.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                owner.Runtime.Log.Exception(e, component);
            }
        }
    }

    private void SendCollision(Pair p, Kind kind, bool toB)
    {
        var target = toB ? p.TargetB : p.TargetA;
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy)
            return;
        Collision? collision = null;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component is not ICollisionHandler handler || !component.IsActiveAndEnabled)
                continue;
            collision ??= Describe(p, kind, toB);
            try
            {
                switch (kind)
                {
                    case Kind.Enter: handler.OnCollisionEnter(collision); break;
                    case Kind.Stay: handler.OnCollisionStay(collision); break;
                    default: handler.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e)
            {
                owner.Runtime.Log.Exception(e, component);
            }
        }
    }

    private static Stack<T> Filled<T>(int capacity, int count) where T : new()
    {
        var stack = new Stack<T>(capacity);
        for (int i = 0; i < count; i++)
            stack.Push(new T());
        return stack;
    }

    private static List<Collision> NewCollisions()
    {
        var list = new List<Collision>(ExpectedPairs);
        for (int i = 0; i < ExpectedReports; i++)
            list.Add(new Collision());
        return list;
    }

    private Collision Describe(Pair p, Kind kind, bool toB)
    {
        if (collisionsUsed == collisions.Count)
            collisions.Add(new Collision());
        var c = collisions[collisionsUsed++];
        var selfVelocity = (toB ? p.BodyB : p.BodyA)?.StepStartVelocity ?? Vector3.Zero;
        var otherVelocity = (toB ? p.BodyA : p.BodyB)?.StepStartVelocity ?? Vector3.Zero;
        var impulse = kind == Kind.Exit ? Vector3.Zero : toB ? p.ImpulseOnB : -p.ImpulseOnB;
        c.Set(toB ? p.B : p.A, toB ? p.A : p.B, toB ? p.BodyA : p.BodyB, impulse, otherVelocity - selfVelocity);
        if (kind != Kind.Exit)
        {
            for (int i = 0; i < p.PointCount; i++)
                c.AddContact(p.Points[i], toB ? p.Normals[i] : -p.Normals[i]);
        }
        return c;
    }

    private void EndStep()
    {
        int write = 0;
        for (int read = 0; read < ordered.Count; read++)
        {
            var pair = ordered[read];
            if (pair.Released)
            {
                pairs.Remove(pair.Key);
                pair.Clear();
                pairPool.Push(pair);
                continue;
            }
            pair.Awake = false;
            pair.ImpulseOnB = Vector3.Zero;
            pair.PointCount = 0;
            ordered[write++] = pair;
        }
        ordered.RemoveRange(write, ordered.Count - write);
    }

    private static bool IsAwake(Collider c) => c.Body is { IsActive: true };

    private Link? GetLink(in ContactData data)
    {
        if (links.TryGetValue(data.Key, out var link))
            return link;
        var c1 = owner.ColliderOf(data.Key.Key1);
        var c2 = owner.ColliderOf(data.Key.Key2);
        if (c1 == null || c2 == null)
            return null;
        link = linkPool.Count > 0 ? linkPool.Pop() : new Link();
        link.Pair = GetPair(c1, c2, trigger: false);
        link.Key = data.Key;
        link.Flip = link.Pair.A != c1;
        link.Index = -1;
        link.Impulse = JVector.Zero;
        InsertInKeyOrder(link.Pair.Links, link);
        // Seen only once Collect finds the contact: one that comes and goes within a step's substeps
        // must not leave a link behind that points at its released pair.
        link.Seen = -1;
        links.Add(data.Key, link);
        return link;
    }

    private Pair GetPair(Collider x, Collider y, bool trigger)
    {
        long key = PhysicsWorld.PairKey(x.Id, y.Id);
        if (pairs.TryGetValue(key, out var pair))
            return pair;
        pair = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        (pair.A, pair.B) = x.Id < y.Id ? (x, y) : (y, x);
        pair.IdA = pair.A.Id;
        pair.IdB = pair.B.Id;
        pair.Key = key;
        pair.Trigger = trigger;
        pairs.Add(key, pair);
        ordered.Add(pair);
        return pair;
    }

    private void PruneLinks(int step)
    {
        foreach (var (key, link) in links)
        {
            if (link.Seen != step)
                staleLinks.Add(key);
        }
        foreach (var key in staleLinks)
        {
            links.Remove(key, out var link);
            link!.Pair.Links.Remove(link);
            link.Pair = null!;
            linkPool.Push(link);
        }
        staleLinks.Clear();
    }

    private static void InsertInKeyOrder(List<Link> list, Link link)
    {
        int at = list.Count;
        while (at > 0 && KeyAfter(list[at - 1].Key, link.Key))
            at--;
        list.Insert(at, link);
    }

    private static bool KeyAfter(ArbiterKey a, ArbiterKey b) => a.Key1 != b.Key1 ? a.Key1 > b.Key1 : a.Key2 > b.Key2;

    /// <summary>Insertion sort: the order barely changes from step to step.</summary>
    private void SortPairs()
    {
        for (int i = 1; i < ordered.Count; i++)
        {
            var item = ordered[i];
            int j = i - 1;
            while (j >= 0 && ordered[j].Key > item.Key)
            {
                ordered[j + 1] = ordered[j];
                j--;
            }
            ordered[j + 1] = item;
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private sealed class Link
    {
        public Pair Pair = null!;
        public ArbiterKey Key;

        /// <summary>This step's slot in Jitter's active contacts, or -1.</summary>
        public int Index;

        /// <summary>Normal impulse on Jitter's body 2 over this step's substeps.</summary>
        public JVector Impulse;

        /// <summary>True when Jitter's body 1 carries collider B.</summary>
        public bool Flip;

        public int Seen;
    }

    private sealed class Pair
    {
        public readonly Vector3[] Points = new Vector3[Collision.MaxContacts];
        public readonly Vector3[] Normals = new Vector3[Collision.MaxContacts];

        /// <summary>The arbiters of a collider pair (a mesh has one per triangle touched), in key order.</summary>
        public readonly List<Link> Links = new(4);
        public Collider A = null!;
        public Collider B = null!;
        public int IdA;
        public int IdB;
        public long Key;
        public bool Trigger;
        public bool Entered;
        public bool Awake;
        public bool Released;
        public int Seen;
        public int PointCount;

        /// <summary>Impulse on B over this step; B's normals point from A towards B.</summary>
        public Vector3 ImpulseOnB;
        public GameObject? TargetA;
        public GameObject? TargetB;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;

        public void AddPoint(Vector3 point, Vector3 normal)
        {
            if (PointCount == Points.Length)
                return;
            Points[PointCount] = point;
            Normals[PointCount] = normal;
            PointCount++;
        }

        public void Clear()
        {
            A = B = null!;
            Links.Clear();
            TargetA = TargetB = null;
            BodyA = BodyB = null;
            Entered = Awake = Released = false;
            PointCount = 0;
            ImpulseOnB = Vector3.Zero;
        }
    }
}
