using System.Numerics;
using Engine;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Bench;

/// <summary>
/// The people of a <see cref="GameFrameScene"/>: spawned as the spawner spawns them, half of them of
/// each look. A fixed number of them lies limp at every physics step: the frame one gets up, another
/// standing one is hit. People are taken back to the spawn box (back to the pool and spawned anew)
/// before they reach the character, so the character never knocks one over on its own and the run
/// never ends. Every change that bare physics must copy is written to <see cref="Log"/>.
/// </summary>
public sealed class PeopleCrowd
{
    /// <summary>How many people lie limp at every physics step.</summary>
    public const int LimpCount = 10;

    /// <summary>
    /// A standing person this close to the hole goes back to the spawn box: well beyond the
    /// character, who walks out to the level's far limit (13 m on level 1).
    /// </summary>
    public const float RecycleDistance = 17f;

    // A hit person lies limp for 2 s and gets up for half a second more: hit those who will be
    // standing again before the recycling line first, so a limp one is rarely carried past it.
    private const float HitMargin = 3f;

    // The first hits come one at a time over the limp time, so the get-ups never bunch up.
    private const int FramesBetweenFirstHits = 12;

    // Before a window without refills, so nobody reaches the line during the window's 5 s.
    private const float WindowTravel = 4f;

    private readonly GameFrameScene scene;
    private readonly PoolTracker track;
    private readonly ObstacleDef[] defs;
    private readonly ObstaclePerson[] people;
    private readonly Seen[] seen;
    private int nextHit;
    private int limpTarget;

    public PeopleCrowd(GameFrameScene scene, int count, PoolTracker track)
    {
        this.scene = scene;
        this.track = track;
        var obstacles = Controller.Model!.Obstacles;
        defs = [obstacles.Get("stroller")!, obstacles.Get("tourist")!];
        people = new ObstaclePerson[count];
        seen = new Seen[count];
        // Spread over the belt between the line and the spawn box, as a first batch is.
        for (int i = 0; i < count; i++)
            Spawn(i, RecycleDistance + 2);
    }

    public int Count => people.Length;

    public IReadOnlyList<ObstaclePerson> People => people;

    /// <summary>What happened to the people in the frames so far; the window's measurement clears it.</summary>
    public PersonLog Log { get; } = new();

    /// <summary>People limp now (dynamic ragdolls).</summary>
    public int Limp
    {
        get
        {
            int n = 0;
            foreach (var p in people)
            {
                if (p.ragdoll!.state == RagdollHelper.RagdollState.ragdolled)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The def a person was spawned from.</summary>
    public ObstacleDef DefOf(int index) => defs[index % defs.Length];

    /// <summary>The first hits, one at a time, until <see cref="LimpCount"/> people lie limp.</summary>
    public void KnockOver()
    {
        while (limpTarget < LimpCount)
        {
            limpTarget++;
            for (int i = 0; i < FramesBetweenFirstHits; i++)
                scene.Frame();
        }
        Remember();
    }

    /// <summary>
    /// After a frame: the changes it brought are logged, those who got up are replaced by fresh hits,
    /// and with <paramref name="refill"/> standing people at the line go back to the spawn box.
    /// </summary>
    public void AfterFrame(bool refill)
    {
        Record();
        for (int i = 0; i < people.Length; i++)
        {
            var person = people[i];
            var p = person.BodyPosition;
            if (IsThrown(p) || IsPastTheLine(p) || refill && person.IsAnimated && Flat(p) < RecycleDistance)
                Respawn(i);
        }
        HitUntilLimp();
        Record();
        Log.Frame++;
    }

    /// <summary>People spawned anew because they were thrown off the belt, limp or not.</summary>
    public int Strays { get; private set; }

    /// <summary>
    /// Thrown off the belt's stretch the people keep to (a limp body flying off when bodies press
    /// into it): such a one would fall off the floor, so it goes back to the spawn box at once, and
    /// another is hit if it was limp.
    /// </summary>
    private static bool IsThrown(Vector3 p) => p.Y > 4 || p.Y < -1 || MathF.Abs(p.X) > 5 || p.Z < -45;

    /// <summary>Carried limp over the line and close to the character: back to the spawn box, thrown or not.</summary>
    private static bool IsPastTheLine(Vector3 p) => p.Z > -(RecycleDistance - 2);

    /// <summary>Standing people who would reach the line within a window go back to the spawn box.</summary>
    public void MakeRoom()
    {
        for (int i = 0; i < people.Length; i++)
        {
            if (people[i].IsAnimated && Flat(people[i].BodyPosition) < RecycleDistance + WindowTravel)
                Respawn(i);
        }
        Remember();
    }

    private void HitUntilLimp()
    {
        int limp = Limp;
        for (int pass = 0; pass < 2 && limp < limpTarget; pass++)
        {
            float nearest = pass == 0 ? RecycleDistance + HitMargin : RecycleDistance;
            for (int tries = 0; limp < limpTarget && tries < people.Length; tries++)
            {
                var person = people[nextHit];
                nextHit = (nextHit + 1) % people.Length;
                if (!person.IsAnimated || Flat(person.BodyPosition) < nearest)
                    continue;
                person.Hit();
                limp++;
            }
        }
        if (limp < limpTarget)
            throw new InvalidOperationException("Too few people standing far enough out to knock over: " + string.Join(", ", people.Select(p => $"{p.ragdoll!.state} at {Flat(p.BodyPosition):0.0} m")));
    }

    private void Respawn(int index)
    {
        if (IsThrown(people[index].BodyPosition))
            Strays++;
        people[index].Destroy();
        Spawn(index, -1);
        Log.Add(index, PersonChange.Respawn, people[index].Transform.Position);
        seen[index] = Seen.Of(people[index]);
    }

    private void Spawn(int index, float minDist)
    {
        var def = DefOf(index);
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, scene.Spawner.obstacleHolder, track, default)
            ?? throw new InvalidOperationException("No person " + def.Template);
        person.Init(def, scene.Spawner.SpawnBounds, minDist);
        people[index] = person;
        seen[index] = Seen.Of(person);
    }

    /// <summary>Logs every change of state or collider since last seen.</summary>
    private void Record()
    {
        for (int i = 0; i < people.Length; i++)
        {
            var person = people[i];
            if (person.doFall || person.IsPooled)
                throw new InvalidOperationException($"Person {i} reached the hole or fell off the floor ({person.ragdoll!.state} at {person.BodyPosition}); the crowd would no longer be steady.");
            var now = Seen.Of(person);
            var was = seen[i];
            if (now.State != was.State)
            {
                var change = now.State switch
                {
                    RagdollHelper.RagdollState.ragdolled => PersonChange.Limp,
                    RagdollHelper.RagdollState.blendToAnim => PersonChange.GetUp,
                    _ => PersonChange.Standing,
                };
                Log.Add(i, change, change == PersonChange.GetUp ? person.Transform.Position : default);
            }
            if (now.Collider != was.Collider)
                Log.Add(i, now.Collider ? PersonChange.ColliderOn : PersonChange.ColliderOff, default);
            seen[i] = now;
        }
    }

    /// <summary>Takes the people as they are now as the state the log starts from.</summary>
    private void Remember()
    {
        for (int i = 0; i < people.Length; i++)
            seen[i] = Seen.Of(people[i]);
    }

    private static float Flat(Vector3 p) => new Vector2(p.X, p.Z).Length();

    private readonly record struct Seen(RagdollHelper.RagdollState State, bool Collider)
    {
        public static Seen Of(ObstaclePerson p) => new(p.ragdoll!.state, p.collider!.Enabled);
    }
}

public enum PersonChange
{
    /// <summary>Knocked over: the ragdoll goes dynamic.</summary>
    Limp,

    /// <summary>Getting up: the ragdoll goes kinematic and its bones blend back into the animation; the root moved under the hips.</summary>
    GetUp,

    /// <summary>Animated again: the belt carries the root, the bones follow it.</summary>
    Standing,

    ColliderOff,
    ColliderOn,

    /// <summary>
    /// Back to the pool and spawned anew, standing at <see cref="PersonEvent.At"/>: the game takes back
    /// the bodies and joints it parked, bare physics makes them afresh.
    /// </summary>
    Respawn,
}

/// <summary>A change to person <see cref="Person"/> after frame <see cref="Frame"/>'s physics.</summary>
public readonly record struct PersonEvent(int Frame, int Person, PersonChange Change, Vector3 At);

/// <summary>The changes of a run of frames, in order; grows only while warming up.</summary>
public sealed class PersonLog
{
    private PersonEvent[] events = new PersonEvent[1024];

    /// <summary>Frames counted since the last <see cref="Clear"/>.</summary>
    public int Frame;

    public int Count { get; private set; }

    public PersonEvent this[int index] => events[index];

    public void Add(int person, PersonChange change, Vector3 at)
    {
        if (Count == events.Length)
            Array.Resize(ref events, events.Length * 2);
        events[Count++] = new PersonEvent(Frame, person, change, at);
    }

    public void Clear()
    {
        Count = 0;
        Frame = 0;
    }

    public int CountOf(PersonChange change)
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            if (events[i].Change == change)
                n++;
        }
        return n;
    }
}
