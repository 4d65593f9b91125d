using System.Numerics;
using Engine;

namespace Velmora.Utils;

/// <summary>
/// A scene component hosting named pools. It registers itself with <see cref="Pooler"/> and makes
/// the pools of its definitions when it is created, and leaves the registry when it is destroyed.
/// Idle objects wait inactive under its transform.
/// </summary>
public class PoolerPart : Component
{
    /// <summary>Scene label; the pooling does not read it.</summary>
    public string id = string.Empty;

    public List<PoolDefinition> PoolDefinitions = [];

    /// <summary>Scene-setup aid; not read at run time.</summary>
    public Pooler.SearchPath[] searchPaths = [];

    protected readonly Dictionary<string, Pool> pools = new(StringComparer.Ordinal);

    // Templates loaded by path are built once under this switched-off object, so they never wake.
    private GameObject? loadedTemplates;

    public IReadOnlyDictionary<string, Pool> Pools => pools;

    protected override void Awake()
    {
        Pooler.RegisterPooler(this);
        for (int i = 0; i < PoolDefinitions.Count; i++)
        {
            var definition = PoolDefinitions[i];
            if (definition.sceneTemplate is { IsDestroyed: false } sceneTemplate)
            {
                var template = sceneTemplate.GetComponent<IPoolable>();
                if (template == null)
                    continue;
                definition.poolTemplate = template;
                CreatePool(template, definition.resource, definition.initialInstanceCount, definition.maxInstanceCount);
            }
            else
            {
                CreatePool(null, definition.resource, definition.initialInstanceCount, definition.maxInstanceCount);
            }
        }
    }

    // Leaving keeps the registry to live hosts, so nothing of a finished scene or runtime stays reachable through it.
    protected override void OnDestroy() => Pooler.UnregisterPooler(this);

    public bool HasPoolKey(string key) => TryGetPool(key, out _);

    /// <summary>
    /// Makes the pool keyed by the template's name, or else by the file name of <paramref name="resource"/>.
    /// False when there is no key or this host already has it.
    /// </summary>
    public bool CreatePool(IPoolable? poolTemplate, string? resource, int startCount, int maxCount)
    {
        resource ??= string.Empty;
        string key = poolTemplate != null ? poolTemplate.Name : FileName(resource);
        if (string.IsNullOrEmpty(key) || pools.ContainsKey(key))
            return false;

        var pool = new Pool(key, poolTemplate, resource, maxCount, Math.Max(0, startCount));
        pools.Add(key, pool);
        // Only scene templates are made in advance; this may exceed maxCount.
        if (poolTemplate != null)
        {
            for (int i = 0; i < startCount; i++)
            {
                var item = CreatePoolableObject(pool);
                if (item != null)
                    pool.queue.Enqueue(item);
            }
        }
        return true;
    }

    /// <summary>A new idle object of the pool, parented under this host and inactive; the caller decides whether to queue it.</summary>
    public IPoolable? CreatePoolableObject(Pool pool)
    {
        if (pool.poolTemplate == null)
        {
            pool.poolTemplate = LoadTemplate(pool.resource);
            if (pool.poolTemplate == null)
                return null;
        }

        GameObject copy;
        try
        {
            copy = Runtime.Instantiate(pool.poolTemplate.SceneObject, Transform);
        }
        catch (InvalidOperationException)
        {
            D.LogWarning("Cannot instantiate object from pool: " + pool);
            return null;
        }

        // A copy is rebuilt from the template, so a component added to the scene object afterwards is missing.
        var item = copy.GetComponent<IPoolable>();
        if (item == null)
        {
            Runtime.DestroyImmediate(copy);
            D.LogWarning("Cannot instantiate object from pool: " + pool);
            return null;
        }
        item.IsPooled = true;
        item.PoolKey = pool.key;
        copy.SetActive(false);
        return item;
    }

    public T? Spawn<T>(string key, Transform? parent, PoolTracker? tracker, SpawnOptions options) where T : class, IPoolable
    {
        if (!TryGetPool(key, out var pool))
        {
            D.LogWarning("Pooler does not contain " + key);
            return null;
        }

        var item = pool.queue.Count > 0 ? pool.queue.Dequeue() : CreatePoolableObject(pool);
        if (item == null)
            return null;
        var result = (T)item;

        item.IsPooled = false;
        pool.spawned.Add(item);
        var go = item.SceneObject;
        var t = go.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalScale = Vector3.One;
        if (options.WorldSpace)
        {
            t.Position = options.position;
            t.Rotation = options.Orientation;
        }
        else
        {
            t.SetLocalPositionAndRotation(options.position, options.Orientation);
        }
        if (tracker != null)
            item.SetTracker(tracker);
        go.SetActive(true);
        return result;
    }

    public T? Spawn<T>(Transform? parent, PoolTracker? tracker, SpawnOptions options) where T : class, IPoolable =>
        Spawn<T>(PoolKeyOf<T>.Key, parent, tracker, options);

    /// <summary>The object the next spawn would take, left in place; made (and queued) when the queue is empty.</summary>
    public T? Peek<T>(string key) where T : class, IPoolable
    {
        if (!TryGetPool(key, out var pool))
            return null;
        if (pool.queue.TryPeek(out var next))
            return (T)next;
        var made = CreatePoolableObject(pool);
        if (made == null)
            return null;
        // Queued, so the next spawn really takes it instead of leaving it idle for good.
        pool.queue.Enqueue(made);
        return (T)made;
    }

    public T? Peek<T>() where T : class, IPoolable => Peek<T>(PoolKeyOf<T>.Key);

    public void Despawn(IPoolable? item) => TryDespawn(item);

    /// <summary>Despawns into this host; false when this host does not take the object.</summary>
    internal bool TryDespawn(IPoolable? item)
    {
        if (item == null || item.IsPooled || !TryGetPool(item.PoolKey, out var pool))
            return false;
        pool.spawned.Remove(item);

        var go = item.SceneObject;
        // Its owner destroyed it while it was out: nothing is left to reuse.
        if (go.IsDestroyed)
            return true;

        if (pool.queue.Count < pool.maxCount)
        {
            pool.queue.Enqueue(item);
            item.IsPooled = true;
            go.SetActive(false);
            go.Transform.SetParent(Transform, worldPositionStays: false);
        }
        else
        {
            Runtime.Destroy(go);
            // A pool that keeps nothing lets go of its loaded template too; the next spawn loads it again.
            if (pool.maxCount == 0 && pool.resource.Length > 0)
                DropTemplate(pool);
        }
        return true;
    }

    /// <summary>Destroys the pool's idle objects and removes the pool.</summary>
    public void DestroyPool(string key)
    {
        if (!TryGetPool(key, out var pool))
            return;
        DestroyIdle(pool);
        pools.Remove(key);
    }

    /// <summary>Destroys every pool.</summary>
    public void Destroy()
    {
        foreach (var pool in pools.Values)
            DestroyIdle(pool);
        pools.Clear();
    }

    /// <summary>Makes a pool for a template at run time: none in advance, at most 3 idle.</summary>
    public bool AddToPool(GameObject? sceneTemplate)
    {
        if (sceneTemplate == null)
        {
            D.LogWarning("Cannot add to pool: no object");
            return false;
        }
        var poolable = sceneTemplate.GetComponent<IPoolable>();
        if (poolable == null)
        {
            D.LogWarning("Cannot add to pool: no poolable component on " + sceneTemplate.Name);
            return false;
        }
        var definition = new PoolDefinition
        {
            sceneTemplate = sceneTemplate,
            poolTemplate = poolable,
            initialInstanceCount = 0,
            maxInstanceCount = 3,
        };
        PoolDefinitions.Add(definition);
        return CreatePool(poolable, definition.resource, definition.initialInstanceCount, definition.maxInstanceCount);
    }

    private bool TryGetPool(string? key, out Pool pool)
    {
        if (string.IsNullOrEmpty(key))
        {
            pool = null!;
            return false;
        }
        return pools.TryGetValue(key, out pool!);
    }

    private IPoolable? LoadTemplate(string resource)
    {
        var template = Runtime.Templates.Find(resource);
        if (template == null)
        {
            D.LogWarning("Cannot load poolable object from resources: " + resource);
            return null;
        }
        D.LogDebug("Load prefab from Resources: " + resource);

        if (loadedTemplates == null || loadedTemplates.IsDestroyed)
        {
            loadedTemplates = Runtime.CreateObject("Loaded templates", Transform);
            loadedTemplates.SetActive(false);
        }
        var loaded = Runtime.Instantiate(template, loadedTemplates.Transform);
        var poolable = loaded.GetComponent<IPoolable>();
        if (poolable == null)
        {
            Runtime.DestroyImmediate(loaded);
            D.LogWarning("Object is not poolable object: " + resource);
        }
        return poolable;
    }

    private void DropTemplate(Pool pool)
    {
        var template = pool.poolTemplate;
        pool.poolTemplate = null;
        if (template != null && IsLoadedTemplate(template))
            Runtime.Destroy(template.SceneObject);
    }

    private void DestroyIdle(Pool pool)
    {
        while (pool.queue.Count > 0)
            Runtime.Destroy(pool.queue.Dequeue().SceneObject);
        if (pool.poolTemplate != null && IsLoadedTemplate(pool.poolTemplate))
        {
            Runtime.Destroy(pool.poolTemplate.SceneObject);
            pool.poolTemplate = null;
        }
    }

    private bool IsLoadedTemplate(IPoolable template) =>
        loadedTemplates != null && template.SceneObject.Transform.Parent == loadedTemplates.Transform;

    private static string FileName(string path) => path[(path.LastIndexOf('/') + 1)..];
}
