/*
 * Checks the object pools end to end: spawning by key through the static `Pooler`, returning
 * objects through `Destroy`, and what the hosts, trackers and log show afterwards. A test
 * typically builds a host from pool definitions on its `PoolWorld`, spawns crates or messages,
 * returns them, and then compares the pool's `queue` of idle objects with its `spawned`
 * collection. The static calls find their hosts through the installed runtime, so the world has to
 * exist before anything is spawned. Where a test reads the result of a real destruction, it steps
 * a frame first. Log assertions compare exact messages, so a changed wording or an extra line
 * fails them.
 */
using System.Numerics;
using Engine.Logging;
using Velmora.Utils;

namespace Vortley.Tests.Pooling;

/// <summary>
/// The installed runtime is process-wide state. xUnit does not run tests of one collection in
/// parallel, which keeps another "Game" test from swapping the runtime in the middle of this one.
/// </summary>
[Collection("Game")]
public sealed class PoolerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row starts with
    /// a fresh runtime, an empty log and build counts at zero.
    /// </summary>
    private readonly PoolWorld world = new();

    /// <summary>
    /// Also runs the log gate's check, so a test is not over when its last assertion passes.
    /// </summary>
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The columns are initial, max, spawns, idleAfter and destroyed. The bound limits returns, not
    /// the pre-fill: in the third row 4 objects are made despite a bound of 2, one spawn leaves 3
    /// idle, and the return finds 3 against 2 and is destroyed. In these rows idleAfter plus
    /// destroyed equals the larger of initial and spawns, since no object may get lost.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 3, 0)] // an empty pool makes what is asked for and keeps it all
    [InlineData(0, 2, 3, 2, 1)] // the third return finds the queue full: destroyed
    [InlineData(4, 2, 1, 3, 1)] // pre-filled beyond the bound: the first return already finds it full
    [InlineData(0, 0, 2, 0, 2)] // a pool that keeps nothing destroys every return
    public void Returns_are_kept_up_to_the_bound_and_destroyed_beyond_it(int initial, int max, int spawns, int idleAfter, int destroyed)
    {
        var host = world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate), initial, max));
        var pool = host.Pools["Crate"];
        Assert.Equal(initial, pool.queue.Count);
        // Read after the host is up, so that the template's own build and the pre-fill are left
        // out of the difference below.
        int builds = world.Builds(world.Crate);

        // `ToList` makes the spawns happen here, once. A lazy sequence would spawn new crates each
        // time an assertion walked it.
        var crates = Enumerable.Range(0, spawns).Select(_ => world.SpawnCrate()).ToList();

        // Only spawns that find the queue empty build a copy: 3 spawns on an empty pool make 3,
        // while 1 spawn on 4 idle objects makes none.
        Assert.Equal(Math.Max(0, spawns - initial), world.Builds(world.Crate) - builds);
        Assert.All(crates, c =>
        {
            Assert.True(c.GameObject.ActiveInHierarchy);
            Assert.False(c.IsPooled);
            Assert.Equal("Crate", c.PoolKey);
            Assert.Contains(c, pool.spawned);
        });

        // `Destroy` on a poolable hands it back to its pool. The pool decides whether to keep it
        // or really destroy it.
        crates.ForEach(c => c.Destroy());
        world.Step();

        Assert.Equal(idleAfter, pool.queue.Count);
        Assert.Empty(pool.spawned);
        Assert.Equal(destroyed, crates.Count(c => c.GameObject.IsDestroyed));
        Assert.All(crates.Where(c => !c.GameObject.IsDestroyed), c =>
        {
            Assert.True(c.IsPooled);
            Assert.False(c.GameObject.ActiveSelf);
            Assert.Same(host.Transform, c.Transform.Parent);
        });
        // Destroying a surplus object is normal operation and must not log at any level.
        Assert.Empty(world.Log.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spawn_places_the_object_under_its_parent_at_scale_one_where_the_options_say(bool worldSpace)
    {
        // The parent is moved, turned and scaled so that local and world placement differ. With a
        // parent at the origin, mixing up the two would go unnoticed.
        world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var parent = world.Parent.Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2);
        // A reused object comes back with whatever its last user left in it.
        var used = world.SpawnCrate();
        used.Transform.LocalScale = new Vector3(5);
        used.Destroy();

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var options = new SpawnOptions { WorldSpace = worldSpace, position = new Vector3(1, 2, 3), rotation = rotation };
        var crate = Pooler.Spawn<CrateBody>("Crate", parent, null, options)!;

        // Proves that the dirty object was reused. With a fresh copy the scale check below would
        // say nothing about resetting.
        Assert.Same(used, crate);
        Assert.Same(parent, crate.Transform.Parent);
        // The local scale is one in world-space mode too, so the object still takes on the
        // parent's scale of 2.
        Assert.Equal(Vector3.One, crate.Transform.LocalScale);
        var t = crate.Transform;
        var (position, placed) = worldSpace ? (t.Position, t.Rotation) : (t.LocalPosition, t.LocalRotation);
        Assert.True(Vector3.Distance(options.position, position) < 1e-4f, $"at {position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so this bound lets through
        // about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, placed)) > 1 - 1e-5f, $"turned {placed}");
    }

    [Fact]
    public void Default_options_put_the_object_at_the_parent_origin_unrotated()
    {
        world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var used = world.SpawnCrate();
        used.Transform.LocalPosition = new Vector3(4, 5, 6);
        used.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        used.Destroy();

        // `SpawnCrate` passes default options, in which nothing was set. A zeroed `Quaternion` is
        // not `Identity`, so this pins down that such a spawn still ends up with a valid, unturned
        // rotation.
        var crate = world.SpawnCrate();

        Assert.Equal(Vector3.Zero, crate.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, crate.Transform.LocalRotation);
    }

    [Fact]
    public void The_oldest_idle_object_goes_out_first_and_reuse_builds_nothing()
    {
        world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var a = world.SpawnCrate();
        var b = world.SpawnCrate();
        // Returned in the opposite order to the spawns, so the queue holds b, then a. Taking the
        // last returned first, or going by spawn order, would hand out a and fail.
        b.Destroy();
        a.Destroy();
        int builds = world.Builds(world.Crate);

        Assert.Same(b, world.SpawnCrate());
        Assert.Same(a, world.SpawnCrate());
        Assert.Equal(builds, world.Builds(world.Crate));
    }

    /// <summary>
    /// Pairs a situation with the log lines it must produce, in order; an empty array means it
    /// stays silent. The situation text has to match a case label in the test below, or its default
    /// branch throws.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        { "spawn with a key no host has", ["#Pooler# Pooler does not contain Nope"] },
        { "spawn from a host without the key", ["Pooler does not contain Nope"] },
        { "spawn with an empty key", [] },
        { "despawn nothing", ["#Pooler# Item already despawned "] },
        { "despawn twice", ["#Pooler# Item already despawned Crate (CrateBody)"] },
        { "despawn without a key", ["#Pooler# KeyPool is null or empty: Crate (CrateBody)"] },
        { "despawn with a key no host has", [] },
        { "register a host twice", ["#Pooler# Cannot register pooler to poolermanager. It is already registered"] },
        { "resource that is missing", ["Cannot load poolable object from resources: Prefabs/Missing"] },
        {
            "resource without a poolable component",
            ["Load prefab from Resources: Prefabs/Plain", "Object is not poolable object: Prefabs/Plain"]
        },
        { "scene template that cannot be copied", ["Cannot instantiate object from pool: Pool Loose (0 idle, 0 out, max 10)"] },
    };

    /// <summary>
    /// One host carries a working pool and three broken ones, so that each situation differs only
    /// in the call it makes. Building that host must itself succeed: the broken definitions show up
    /// only when something is spawned from them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_logs_its_message_and_yields_nothing(string situation, string[] expected)
    {
        // Built by hand instead of from a `Template`. It has a poolable component, so the host
        // accepts it as a pool, but making a copy fails on the first spawn.
        var loose = world.Runtime.CreateObject("Loose", world.Shelf.Transform);
        loose.AddComponent<CrateBody>();
        var host = world.Host(
            PoolWorld.Scene(world.SceneTemplate(world.Crate)),
            PoolWorld.Scene(loose),
            PoolWorld.Resource("Prefabs/Missing"),
            PoolWorld.Resource(PoolWorld.PlainPath));
        var crate = world.SpawnCrate();
        var parent = world.Parent.Transform;
        // Drops whatever the setup logged, so the comparison at the end sees only the lines of the
        // situation itself.
        world.Log.Clear();

        // Stays null in the situations that do not spawn, so the null check at the end only tells
        // something about the spawning ones.
        object? made = null;
        switch (situation)
        {
            case "spawn with a key no host has":
                made = Pooler.Spawn<CrateBody>("Nope", parent, null, default);
                break;
            case "spawn from a host without the key":
                made = host.Spawn<CrateBody>("Nope", parent, null, default);
                break;
            case "spawn with an empty key":
                made = Pooler.Spawn<CrateBody>("", parent, null, default);
                break;
            case "despawn nothing":
                Pooler.Despawn(null);
                break;
            case "despawn twice":
                crate.Destroy();
                crate.Destroy();
                break;
            case "despawn without a key":
                crate.PoolKey = "";
                Pooler.Despawn(crate);
                // Without a key no pool can be found, so the crate still counts as spawned.
                Assert.Contains(crate, host.Pools["Crate"].spawned);
                break;
            case "despawn with a key no host has":
                crate.PoolKey = "Elsewhere";
                crate.Destroy();
                // A key that no host knows leaves the object untouched: still active and still
                // under its parent, with nothing logged.
                Assert.True(crate.GameObject.ActiveInHierarchy);
                Assert.Same(parent, crate.Transform.Parent);
                break;
            case "register a host twice":
                Pooler.RegisterPooler(host);
                Assert.Single(Pooler.Poolers);
                break;
            case "resource that is missing":
                made = Pooler.Spawn<CrateBody>("Missing", parent, null, default);
                break;
            case "resource without a poolable component":
                made = Pooler.Spawn<CrateBody>("Plain", parent, null, default);
                break;
            case "scene template that cannot be copied":
                made = Pooler.Spawn<CrateBody>("Loose", parent, null, default);
                break;
            default:
                throw new ArgumentException(situation);
        }

        Assert.Null(made);
        // The level follows from the text: the "Load prefab" line is logged as Debug and the
        // others as Warning. `Lines` holds the log's entries in order, so a surplus line fails as
        // well as a missing one.
        var expectedLines = expected.Select(m => (m.StartsWith("Load prefab") ? LogLevel.Debug : LogLevel.Warning, m));
        Assert.Equal(expectedLines, world.Lines);
    }

    [Fact]
    public void A_second_return_of_the_same_object_only_warns()
    {
        var host = world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var crate = world.SpawnCrate();
        crate.Destroy();

        crate.Destroy();
        // Covers both ways to return an object, on the object itself and through the pooler. Each
        // adds one warning, which makes the 2 expected below.
        Pooler.Despawn(crate);

        Assert.Equal(Enumerable.Repeat("#Pooler# Item already despawned Crate (CrateBody)", 2), world.Warnings);
        Assert.True(crate.IsPooled);
        Assert.Same(crate, world.SpawnCrate());
        Assert.Empty(host.Pools["Crate"].queue); // it was queued once, not three times
    }

    [Theory]
    [InlineData(1, 1)] // a kept template is loaded once
    [InlineData(0, 2)] // a pool that keeps nothing drops its template and loads it again
    public void A_resource_pool_loads_its_template_by_path_when_first_needed(int max, int loads)
    {
        // The initial count of 3 is deliberately without effect: a resource pool is not pre-filled
        // at start-up, as the empty queue and the zero builds below show.
        var host = world.Host(PoolWorld.Resource(PoolWorld.CratePath, initial: 3, max: max));
        Assert.True(host.HasPoolKey("Crate"));
        Assert.Empty(host.Pools["Crate"].queue);
        Assert.Equal(0, world.Builds(world.Crate));

        var first = world.SpawnCrate();
        first.Destroy();
        world.Step();
        var second = world.SpawnCrate();
        world.Step();

        // With max 1 the first crate and the template stay, so the second spawn needs no load.
        // With max 0 the return destroys the crate and drops the template, so the second spawn
        // loads again.
        Assert.Equal(Enumerable.Repeat("Load prefab from Resources: Prefabs/Crate", loads), world.Log.Messages(LogLevel.Debug));
        Assert.Equal(max == 0, first.GameObject.IsDestroyed);
        Assert.Equal("Crate", second.PoolKey);
        // A dropped template is unloaded, not left lying around.
        Assert.Equal(1, host.Transform.Find("Loaded templates")!.ChildCount);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void Start_up_skips_templates_without_a_poolable_and_keeps_the_first_of_a_name()
    {
        var crate = world.SceneTemplate(world.Crate);
        var twin = world.SceneTemplate(world.Crate);
        var plain = world.SceneTemplate(world.Plain);

        // The plain template has no poolable and gets no pool. The other three share the key
        // "Crate", where the first wins: the queue holds 1 object, not the 3 the twin asks for.
        var host = world.Host(
            PoolWorld.Scene(plain, initial: 2),
            PoolWorld.Scene(crate, initial: 1),
            PoolWorld.Scene(twin, initial: 3),
            PoolWorld.Resource(PoolWorld.CratePath));

        Assert.Equal(["Crate"], host.Pools.Keys);
        Assert.Single(host.Pools["Crate"].queue);
        Assert.Same(crate.GetComponent<IPoolable>(), host.Pools["Crate"].poolTemplate);
        // A skipped definition stays in the host's list, only without a template, so the indexes
        // of the list still match what was passed in.
        Assert.Null(host.PoolDefinitions[0].poolTemplate);
        Assert.Same(host, Assert.Single(Pooler.Poolers));
        Assert.Empty(world.Log.Entries);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)] // the first host destroys the object; no other host may queue it
    public void With_two_hosts_for_a_key_the_first_spawns_and_takes_the_object_back(int firstMax)
    {
        var template = world.SceneTemplate(world.Crate);
        var first = world.Host(PoolWorld.Scene(template, max: firstMax));
        var second = world.Host(PoolWorld.Scene(template, initial: 1));
        // The second host's idle object, which must still be alone in that queue at the end.
        var own = second.Pools["Crate"].queue.Peek();

        // The first host is empty and the second has an idle crate, yet the first one makes a new
        // object. Registration order decides, not availability.
        var crate = world.SpawnCrate();
        Assert.Contains(crate, first.Pools["Crate"].spawned);
        crate.Destroy();
        world.Step();

        Assert.Equal(firstMax > 0 ? [crate] : [], first.Pools["Crate"].queue);
        Assert.Equal(firstMax == 0, crate.GameObject.IsDestroyed);
        Assert.Equal([own], second.Pools["Crate"].queue);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void A_destroyed_host_leaves_the_registry_and_the_next_host_with_the_key_serves()
    {
        var template = world.SceneTemplate(world.Crate);
        var first = world.Host(PoolWorld.Scene(template));
        var second = world.Host(PoolWorld.Scene(template));
        // Hosts are listed in the order they were created, which is also the order in which a key
        // is looked up.
        Assert.Equal([first, second], Pooler.Poolers);
        world.Runtime.Destroy(first.GameObject);
        world.Step();

        Assert.Equal([second], Pooler.Poolers);
        var crate = world.SpawnCrate();
        Assert.Contains(crate, second.Pools["Crate"].spawned);
        crate.Destroy();
        Assert.Equal([crate], second.Pools["Crate"].queue);

        world.Runtime.Destroy(second.GameObject);
        world.Step();
        Assert.Empty(Pooler.Poolers);
        Assert.False(Pooler.Contains("Crate"));
        Assert.Null(Pooler.Spawn<CrateBody>("Crate", null, null, default));
        // The failed spawn is the only thing that warns; asking `Contains` for a missing key does
        // not.
        Assert.Equal(["#Pooler# Pooler does not contain Crate"], world.Warnings);
    }

    [Fact]
    public void Each_runtime_keeps_its_own_hosts_and_lookups_reach_the_installed_one()
    {
        world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var crate = world.SpawnCrate();
        using var other = new GatedRuntime();
        var stranger = other.Runtime.CreateObject("Pools").AddComponent<PoolerPart>();
        // The host joined the registry of the runtime it was created in, although the world's
        // runtime is still the installed one.
        Assert.DoesNotContain(stranger, Pooler.Poolers);

        GameRuntime.Install(other.Runtime);
        try
        {
            Assert.Equal([stranger], Pooler.Poolers);
            Assert.False(Pooler.Contains("Crate"));
            // An object goes back to the hosts of the runtime it lives in, whichever is installed.
            crate.Destroy();
            Assert.True(crate.IsPooled);
        }
        finally
        {
            // Put back even when an assertion above fails, because `other` is disposed on leaving
            // the test and must not remain installed.
            GameRuntime.Install(world.Runtime);
        }
        Assert.Same(crate, world.SpawnCrate());
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void Key_less_calls_use_the_simple_type_name_and_Peek_shows_the_next_spawn()
    {
        // The key is the last part of the path, "Message", which equals the type's simple name.
        // That match is what lets the calls without a key find this pool.
        world.Host(PoolWorld.Resource("UI/Message"));
        Assert.True(Pooler.Contains<Message>());
        Assert.True(Pooler.Contains("Message"));
        Assert.False(Pooler.Contains<CrateBody>());
        Assert.False(Pooler.Contains(""));

        // Empty queue: Peek makes the object, and the next spawn takes that very one.
        var peeked = Pooler.Peek<Message>();
        var spawned = Pooler.Spawn<Message>(world.Parent.Transform, null, default);
        Assert.NotNull(peeked);
        Assert.Same(peeked, spawned);
        Assert.Equal(2, world.Builds(world.Label)); // the loaded template and one copy

        spawned!.Destroy();
        Assert.Same(spawned, Pooler.Peek<Message>("Message"));
        // Peeking leaves the object in the queue, so it still counts as pooled and the next spawn
        // can take it.
        Assert.True(spawned.IsPooled);
        Assert.Same(spawned, Pooler.Spawn<Message>(world.Parent.Transform, null, default));
    }

    [Fact]
    public void DestroyPoolable_and_RemovePoolable_return_objects_and_clear_the_reference()
    {
        var host = world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var queue = host.Pools["Crate"].queue;
        CrateBody? a = world.SpawnCrate();
        CrateBody? b = world.SpawnCrate();
        CrateBody? none = null;

        Pooler.DestroyPoolable(ref a);
        Pooler.RemovePoolable(ref b);
        // A null reference is accepted and ignored; the empty log at the end covers this call too.
        Pooler.DestroyPoolable(ref none);

        Assert.Null(a);
        Assert.Null(b);
        Assert.Equal(2, queue.Count);

        // The same call with a list, a set and a plain sequence. The arguments are spawned before
        // the call returns them, so the idle count goes from 2 to 0 and back, then twice from 2 to
        // 1 and back. It ends at 2 with nothing newly built.
        Pooler.DestroyPoolable(new List<CrateBody> { world.SpawnCrate(), world.SpawnCrate() });
        Pooler.DestroyPoolable(new HashSet<CrateBody> { world.SpawnCrate() });
        Pooler.DestroyPoolable(Enumerable.Repeat(world.SpawnCrate(), 1));
        Assert.Equal(2, queue.Count);
        Assert.Empty(host.Pools["Crate"].spawned);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void A_tracker_returns_what_it_tracks_and_forgets_objects_returned_on_their_own()
    {
        world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var tracker = new Pooler.PoolableTracker();
        // Destroying a tracker that never tracked anything must work; its `Items` does not exist
        // until something is tracked.
        tracker.Destroy();
        Assert.Equal(0, tracker.Count);
        Assert.Null(tracker.Items);

        PoolTracker track = tracker.Track;
        var crates = Enumerable.Range(0, 3).Select(_ => world.SpawnCrate(tracker: track)).ToList();
        // A null item is ignored, so the count stays at the 3 spawned crates.
        tracker.Track(null, true);
        Assert.Equal(3, tracker.Count);

        // A return outside the tracker has to reach it as well. Otherwise `tracker.Destroy` would
        // return this crate a second time and cause a warning.
        crates[1].Destroy();
        Assert.Equal(2, tracker.Count);
        tracker.Destroy();

        Assert.Equal(0, tracker.Count);
        Assert.Null(tracker.Items);
        Assert.All(crates, c => Assert.True(c.IsPooled));
        Assert.Empty(world.Warnings); // the crate returned on its own was not returned again

        // A destroyed tracker can be used again, through the same delegate.
        var again = world.SpawnCrate(tracker: track);
        Assert.Equal([again], tracker.Items!);
    }

    [Fact]
    public void DestroyPool_destroys_idle_objects_and_leaves_spawned_ones_where_they_are()
    {
        var host = world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate), initial: 3), PoolWorld.Resource("UI/Message"));
        var crate = world.SpawnCrate();
        // Copied before the pool goes away: of the 3 pre-filled crates one is out, so 2 are idle.
        var idle = host.Pools["Crate"].queue.ToArray();
        var message = Pooler.Spawn<Message>(world.Parent.Transform, null, default)!;

        host.DestroyPool("Crate");
        world.Step();

        Assert.False(host.HasPoolKey("Crate"));
        Assert.All(idle, c => Assert.True(c.SceneObject.IsDestroyed));
        // The crate outlives its pool. Returning it now finds no host for its key, so it stays
        // active where it is.
        crate.Destroy();
        Assert.True(crate.GameObject.ActiveInHierarchy);

        // Takes down the remaining pools and their loaded templates, while the host's own object
        // stays and can still be inspected below. The spawned message belongs to its user and
        // survives.
        host.Destroy();
        world.Step();
        Assert.Empty(host.Pools);
        Assert.Equal(0, host.Transform.Find("Loaded templates")!.ChildCount);
        Assert.False(message.GameObject.IsDestroyed);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void AddToPool_makes_a_small_pool_only_for_a_poolable_template()
    {
        var host = world.Host();

        Assert.False(host.AddToPool(null));
        Assert.False(host.AddToPool(world.SceneTemplate(world.Plain)));
        // One warning for the null and one for the template without a poolable.
        Assert.Equal(2, world.Warnings.Count());
        Assert.Empty(host.PoolDefinitions);

        Assert.True(host.AddToPool(world.SceneTemplate(world.Crate)));
        var pool = host.Pools["Crate"];
        Assert.Equal(3, pool.maxCount);
        Assert.Empty(pool.queue);
        // The name is already taken by the pool made above, so a second template called "Crate" is
        // refused.
        Assert.False(host.AddToPool(world.SceneTemplate(world.Crate)));
    }

    [Fact]
    public void An_object_its_owner_destroyed_is_dropped_when_it_is_returned()
    {
        var host = world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate)));
        var tracker = new Pooler.PoolableTracker();
        var crate = world.SpawnCrate(tracker: tracker.Track);
        // Destroying the parent takes the crate with it, while the pool and the tracker still list
        // it as in use.
        world.Runtime.Destroy(world.Parent);
        world.Step();

        // The return must remove the dead crate from `spawned` without queueing it, or a later
        // spawn would hand out a destroyed object.
        tracker.Destroy();

        var pool = host.Pools["Crate"];
        Assert.Empty(pool.spawned);
        Assert.Empty(pool.queue);
        // Spawned under the host, because `SpawnCrate` would use the world's parent, which is gone
        // by now.
        var fresh = Pooler.Spawn<CrateBody>("Crate", host.Transform, null, default)!;
        Assert.NotSame(crate, fresh);
        Assert.True(fresh.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Spawning_and_returning_allocates_nothing_once_warm()
    {
        // The bound equals the batch size, so all 100 returns are kept. A smaller one would
        // destroy crates and build new ones in each cycle, and that allocates.
        world.Host(PoolWorld.Scene(world.SceneTemplate(world.Crate), max: 100));
        var tracker = new Pooler.PoolableTracker();
        // Converted to a delegate once. Passing `tracker.Track` at each spawn would create a new
        // delegate each time and spoil the measurement.
        PoolTracker track = tracker.Track;
        var batch = new CrateBody[100];
        var parent = world.Parent.Transform;

        void Cycle()
        {
            for (int i = 0; i < batch.Length; i++)
                batch[i] = Pooler.Spawn<CrateBody>("Crate", parent, track, default)!;
            for (int i = 0; i < batch.Length; i++)
                batch[i].Destroy();
        }

        // The first cycle builds the 100 crates and the second runs the reuse path once, so that
        // first-time costs such as growing collections fall before the measurement.
        Cycle();
        world.Step();
        Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Cycle();
        // The counter covers this thread only, so work on other threads does not disturb it. Ten
        // cycles of 100 make 1000 spawns and 1000 returns, and a single allocated byte among them
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
