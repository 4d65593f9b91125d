using Engine.Animation;
using Engine.Audio;
using Engine.Haptics;
using Engine.Input;
using Engine.Input.Gestures;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// All engine state of one running game: clock, scenes, objects, routines, tweens, input,
/// preferences, resources and logging. The host calls <see cref="Step"/> once per frame; tests
/// make their own runtime and step it by hand.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly FixedStepAccumulator fixedSteps;
    private readonly List<IRuntimeSystem> beforePhysicsSystems = [];
    private readonly List<IRuntimeSystem> fixedSystems = [];
    private readonly List<IRuntimeSystem> animationSystems = [];
    private PhysicsWorld? physics;
    private bool disposed;

    public EngineRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Logger ?? new Logger();
        Clock = new GameClock { FixedDeltaTime = options.FixedDeltaTime };
        fixedSteps = new FixedStepAccumulator(options.FixedDeltaTime, options.MaxFixedStepsPerFrame);
        Random = options.Random ?? new Random();
        Audio = new RecordingAudioBackend(Clock);
        Haptics = new RecordingHapticsDevice(Clock);
        MainThread = new MainThreadContext(Log);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Animations = new AnimationSystem();
        Gestures = new GestureHost(Input, Clock);
        Preferences = new Preferences(options.PreferencesPath, Log);
        App = new AppServices { IsDevelopmentBuild = options.IsDevelopmentBuild, DataPath = options.DataPath };
        UI = new UiSystem(this);
        DebugLines = new Diagnostics.DebugLines(App, () => Clock.UnscaledTime);
        Gestures.IsPressBlocked = () => UI.IsPointerOverUI;
    }

    public Logger Log { get; }

    public GameClock Clock { get; }

    /// <summary>The one random source: unseeded in play, seeded in tests.</summary>
    public Random Random { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; } = new();

    public RoutineScheduler Routines { get; }

    public TweenManager Tweens { get; }

    public AnimationSystem Animations { get; }

    /// <summary>Enabled particle systems, stepped in the animation phase; made on first use.</summary>
    public Engine.Particles.ParticleWorld Particles => field ??= new(this);

    public MainThreadContext MainThread { get; }

    /// <summary>Off-thread work the game is waiting for; see <see cref="ExternalWork"/>.</summary>
    public ExternalWork ExternalWork { get; } = new();

    public Preferences Preferences { get; }

    /// <summary>Per-runtime state of the layers above the engine (the game's pool registry, for one).</summary>
    public RuntimeServices Services { get; } = new();

    public TextResources TextResources { get; } = new();

    public AppServices App { get; }

    public InputState Input { get; } = new();

    /// <summary>Pan and tap recognisers fed from the pointer right after input is read.</summary>
    public GestureHost Gestures { get; }

    /// <summary>The physics world, made on first use; it steps in each fixed step after the components' fixed hooks.</summary>
    public PhysicsWorld Physics => physics ??= CreatePhysics();

    /// <summary>Canvases, sprites, text measuring and the pointer events of the UI.</summary>
    public UiSystem UI { get; }

    /// <summary>Size of the window's drawing area in pixels; headless runs keep the portrait default.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(540, 960);

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Development builds: lines in window pixels shown for a while over everything.</summary>
    public Diagnostics.DebugLines DebugLines { get; }

    /// <summary>Ambient light, blob shadows and global shader values; the enabled renderers and lights.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>Where sources play; silent and recording until a host installs a device.</summary>
    public IAudioBackend Audio { get; set; }

    /// <summary>Where haptic patterns go; recording until a host installs a device.</summary>
    public IHapticsDevice Haptics { get; set; }

    internal Lifecycle Lifecycle { get; }

    public int FixedStepsThisFrame { get; private set; }

    public void AddSystem(SystemPhase phase, IRuntimeSystem system) => SystemsOf(phase).Add(system);

    public GameObject CreateObject(string name, Transform? parent = null) => Create(name, new Transform(), parent);

    public GameObject CreateUIObject(string name, Transform? parent = null) => Create(name, new RectTransform(), parent);

    /// <summary>A fresh copy of a template: its builder runs on a new root object.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        var go = new GameObject(this, template.Name, template.IsUI ? new RectTransform() : new Transform(), Scenes.ActiveScene);
        go.Template = template;
        // Build asleep so every component is in place before the first Awake, as with a stored prefab;
        // a builder that switches the root off leaves it off.
        go.Building = true;
        Scenes.ActiveScene.AddRoot(go);
        if (parent != null)
            go.Transform.SetParent(parent, worldPositionStays: false);
        template.Build(go);
        go.Building = false;
        Lifecycle.RefreshActive(go);
        return go;
    }

    /// <summary>Copies an object: one built from a template is rebuilt from it.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        if (original.Template == null)
            throw new InvalidOperationException($"'{original.Name}' was not built from a template and cannot be copied.");
        return Instantiate(original.Template, parent);
    }

    /// <summary>Destroys an object and its children at the end of this frame's update work.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed)
            return;
        Lifecycle.RequestDestroy(go);
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        Lifecycle.RequestDestroy(component);
    }

    public void DestroyImmediate(GameObject go) => Lifecycle.DestroyNow(go);

    /// <summary>The first active and enabled component of a type among the loaded scenes (then the survivors).</summary>
    public T? FindFirstObjectByType<T>() where T : class
    {
        for (int s = 0; s < Scenes.SearchSceneCount; s++)
        {
            var roots = Scenes.SearchScene(s).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive<T>(roots[i]);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="elapsedSeconds"/> real time.</summary>
    public void Step(float elapsedSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.BindToCurrentThread();
        try
        {
            RunFrame(elapsedSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs code on the main thread inside the runtime's context, e.g. to start async work from a test.</summary>
    public void RunOnMainThread(Action action)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Tells the components that the application lost or regained focus.</summary>
    public void SetFocus(bool focused)
    {
        if (App.IsFocused == focused)
            return;
        App.IsFocused = focused;
        Lifecycle.BroadcastApplicationPause(!focused);
    }

    /// <summary>Application end: every object, survivors included, is destroyed.</summary>
    public void Shutdown()
    {
        if (disposed)
            return;
        RunOnMainThread(() =>
        {
            Lifecycle.FlushDestroyed();
            for (int s = Scenes.SearchSceneCount - 1; s >= 0; s--)
                Lifecycle.DestroySceneObjects(Scenes.SearchScene(s));
            MainThread.Pump();
        });
    }

    public void Dispose()
    {
        Shutdown();
        physics?.Dispose();
        disposed = true;
    }

    private void RunFrame(float elapsedSeconds)
    {
        // input → UI pointer events → gestures → fixed steps (fixed hooks, before-physics systems,
        // physics) → frame hooks → routines → continuations
        // → tweens → animation → late hooks → structural changes → draw → end-of-frame routines.
        // Pointer events come before any update, so a click is seen by this frame's game code; the
        // gestures follow them, so a press on a button does not also start a gesture.
        // A recorder notes the frame's time; a replay decides it.
        if (Input.Source is IFrameTimeSource frameTimes)
            elapsedSeconds = frameTimes.FrameTime(elapsedSeconds);
        Input.Poll();
        Clock.BeginFrame(elapsedSeconds);
        DebugLines.Prune();
        Lifecycle.RunStarts();
        UI.ProcessPointer();
        Gestures.Update();

        int steps = fixedSteps.Advance(Clock.FrameDeltaTime);
        FixedStepsThisFrame = steps;
        for (int i = 0; i < steps; i++)
        {
            Clock.EnterFixedStep();
            try
            {
                Lifecycle.RunFixedUpdates();
                RunSystems(beforePhysicsSystems);
                RunSystems(fixedSystems);
            }
            finally
            {
                Clock.ExitFixedStep();
            }
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.ResumeFrame();
        MainThread.Pump();
        Tweens.Update();
        Animations.Update();
        RunSystems(animationSystems);
        // Audio after animation: streams are fed and ended voices retired once a frame.
        Audio.Update();
        Lifecycle.RunLateUpdates();

        Lifecycle.FlushDestroyed();
        Scenes.ApplyPendingLoad();

        Renderer?.Draw(this);
        Routines.ResumeEndOfFrame();
        Lifecycle.FlushDestroyed();
    }

    private List<IRuntimeSystem> SystemsOf(SystemPhase phase) => phase switch
    {
        SystemPhase.BeforePhysics => beforePhysicsSystems,
        SystemPhase.FixedStep => fixedSystems,
        SystemPhase.Animation => animationSystems,
        _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, "no such phase"),
    };

    private void RunSystems(List<IRuntimeSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Run(this); }
            catch (Exception e) { Log.Exception(e, systems[i]); }
        }
    }

    private PhysicsWorld CreatePhysics()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var world = new PhysicsWorld(this);
        AddSystem(SystemPhase.FixedStep, world);
        return world;
    }

    private GameObject Create(string name, Transform transform, Transform? parent)
    {
        var go = new GameObject(this, name, transform, Scenes.ActiveScene);
        Scenes.ActiveScene.AddRoot(go);
        if (parent != null)
            go.Transform.SetParent(parent, worldPositionStays: false);
        else
            Lifecycle.RefreshActive(go);
        return go;
    }

    private static T? FindActive<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy)
            return null;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && list[i].IsActiveAndEnabled)
                return t;
        }
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var found = FindActive<T>(tr.GetChild(i).GameObject);
            if (found != null)
                return found;
        }
        return null;
    }
}
