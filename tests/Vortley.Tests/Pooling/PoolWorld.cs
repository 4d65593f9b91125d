using Engine;
using Engine.Logging;
using Velmora.Utils;

namespace Vortley.Tests.Pooling;

/// <summary>A pooled crate; its type name differs from its template's so the two are told apart in messages.</summary>
public class CrateBody : Poolable;

/// <summary>A pooled UI label whose template is named after the type, for the key-less calls.</summary>
public class Message : PoolableUI;

/// <summary>
/// A runtime on a manual clock with a few templates, installed as the game's runtime so the pools
/// reach its registry, with the log facade pointed at a memory sink and the error gate on its log.
/// </summary>
public sealed class PoolWorld : IDisposable
{
    public const string CratePath = "Prefabs/Crate";
    public const string PlainPath = "Prefabs/Plain";

    private readonly Dictionary<string, int> builds = [];

    public PoolWorld()
    {
        var logger = new Logger();
        logger.AddSink(Gate);
        logger.AddSink(Log);
        Runtime = new EngineRuntime(new RuntimeOptions { Logger = logger });
        GameRuntime.Install(Runtime);
        D.Use(logger);

        Crate = Register("Crate", go => go.AddComponent<CrateBody>(), CratePath);
        Label = Register("Message", go => go.AddComponent<Message>(), "UI/Message", ui: true);
        Plain = Register("Plain", _ => { }, PlainPath);

        // Scene templates wait under a switched-off object, as templates placed in a scene do.
        Shelf = Runtime.CreateObject("Shelf");
        Shelf.SetActive(false);
        Parent = Runtime.CreateObject("Parent");
    }

    public EngineRuntime Runtime { get; }

    public MemorySink Log { get; } = new();

    public LogGate Gate { get; } = new();

    public Template Crate { get; }

    public Template Label { get; }

    public Template Plain { get; }

    public GameObject Shelf { get; }

    /// <summary>Where spawned objects go unless a test says otherwise.</summary>
    public GameObject Parent { get; }

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public IEnumerable<(LogLevel, string)> Lines => Log.Entries.Select(e => (e.Level, e.Message));

    /// <summary>How often a template's builder has run: every new copy is one build.</summary>
    public int Builds(Template template) => builds.GetValueOrDefault(template.Name);

    public GameObject SceneTemplate(Template template) => Runtime.Instantiate(template, Shelf.Transform);

    public static PoolDefinition Scene(GameObject template, int initial = 0, int max = 10) =>
        new() { sceneTemplate = template, initialInstanceCount = initial, maxInstanceCount = max };

    public static PoolDefinition Resource(string path, int initial = 0, int max = 10) =>
        new() { resource = path, initialInstanceCount = initial, maxInstanceCount = max };

    public PoolerPart Host(params PoolDefinition[] definitions) =>
        Runtime.CreateObject("Pools").AddComponent<PoolerPart>(p => p.PoolDefinitions = [.. definitions]);

    public CrateBody SpawnCrate(string key = "Crate", PoolTracker? tracker = null) =>
        Pooler.Spawn<CrateBody>(key, Parent.Transform, tracker, default) ?? throw new InvalidOperationException("no crate");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(1f / 60);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GameRuntime.Release(Runtime);
        Gate.Check();
    }

    private Template Register(string name, Action<GameObject> build, string path, bool ui = false)
    {
        var template = new Template(name, go =>
        {
            builds[name] = builds.GetValueOrDefault(name) + 1;
            build(go);
        }, ui);
        Runtime.Templates.Register(template, path);
        return template;
    }
}
