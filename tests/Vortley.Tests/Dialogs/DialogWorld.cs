/*
 * Builds a small UI runtime for testing DialogView without the game: a canvas, a dialog holder
 * with a shade image, and a pool host for four test dialog types. The order in the constructor
 * matters: logger and runtime go into their static places first, templates are registered before
 * the pool host names them by path, and the view has its shade and holder before Init. Tests then
 * add dialogs, step the clock by fixed frames and read the recorded state.
 */
using Engine;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Velmora;
using Velmora.Utils;

namespace Vortley.Tests.Dialogs;

/// <summary>
/// A canvas with a dialog view (its shade first among the dialogs in the holder) and one pool host
/// whose dialog templates load by path, on a manual clock. Statics are put back afterwards.
/// </summary>
public sealed class DialogWorld : IDisposable
{
    public const float Frame = 1f / 60;

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the logger from before
    /// D.Use replaces it, for Dispose to put back.
    /// </summary>
    private readonly Logger previous = D.Logger;

    public DialogWorld()
    {
        var logger = new Logger();
        // Attached before the runtime is built, so messages from its start-up reach Log too.
        logger.AddSink(Log);
        Runtime = new EngineRuntime(new RuntimeOptions { Logger = logger });
        D.Use(logger);
        GameRuntime.Install(Runtime);

        var paths = new[]
        {
            Register<NoticeDialog>(),
            Register<PromptDialog>(),
            Register<ToastDialog>(d => d.isModal = false),
            Register<FadingDialog>(),
        };
        Host = Runtime.CreateObject("Pools")
            .AddComponent<PoolerPart>(p => p.PoolDefinitions = [.. paths.Select(path => new PoolDefinition { resource = path })]);

        var canvas = Runtime.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var holder = canvas.CreateUIChild("Dialogs");
        holder.RectTransform!.Fill();
        var shadeObject = holder.CreateUIChild("Shade");
        shadeObject.RectTransform!.Fill();
        Shade = shadeObject.AddComponent<Image>();
        Shade.Color = Color.Black.WithAlpha(0f);
        View = holder.AddComponent<DialogView>(v =>
        {
            v.shade = Shade;
            v.dialogHolder = holder.RectTransform!;
        });
        View.Init();
        // Counts from here on; View.Destroy drops this listener, after which Updates stands still.
        View.OnDialogUpdate.AddListener(() => Updates++);
    }

    public EngineRuntime Runtime { get; }

    public MemorySink Log { get; } = new();

    public PoolerPart Host { get; }

    public DialogView View { get; }

    public Image Shade { get; }

    /// <summary>Warnings and errors; the pools' loading notes are left out.</summary>
    public IEnumerable<(LogLevel, string)> Problems =>
        Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => (e.Level, e.Message));

    public float ShadeAlpha => Shade.Color.A;

    public bool ShadeShown => Shade.GameObject.ActiveSelf;

    /// <summary>How often the view raised <see cref="DialogView.OnDialogUpdate"/>.</summary>
    public int Updates { get; set; }

    /// <summary>The holder's children by name, bottom first.</summary>
    public IEnumerable<string> DrawOrder
    {
        get
        {
            // The iterator runs lazily, so the children are read while the sequence is enumerated,
            // not when the property is.
            var holder = View.dialogHolder;
            for (int i = 0; i < holder.ChildCount; i++)
                yield return holder.GetChild(i).GameObject.Name;
        }
    }

    /// <summary>
    /// Sets the opacity before Init and turns the null of a refused dialog (no pool, or its type
    /// already on the stack) into an exception. Tests that expect the null call View.AddDialog
    /// themselves.
    /// </summary>
    public T Add<T>(float? shadeOpacity = null) where T : DialogBase =>
        View.AddDialog<T>(d =>
        {
            if (shadeOpacity is { } opacity)
                d.ShadeOpacity = opacity;
            d.Init();
        }) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(Frame);
    }

    public void Dispose()
    {
        // The runtime is disposed while it is still installed and D still uses its logger; the
        // previous logger goes back last.
        Runtime.Dispose();
        GameRuntime.Release(Runtime);
        D.Use(previous);
    }

    /// <summary>
    /// Registers a template named after the type and returns its path, "Dialogs/NoticeDialog" for
    /// NoticeDialog. The callback runs after the canvas group is set, so it can change anything on
    /// the finished part.
    /// </summary>
    private string Register<T>(Action<T>? configure = null) where T : DialogBase, new()
    {
        string name = typeof(T).Name;
        string path = "Dialogs/" + name;
        Runtime.Templates.Register(new Template(name, go =>
        {
            var group = go.AddComponent<CanvasGroup>();
            go.AddComponent<T>(d =>
            {
                d.canvasGroup = group;
                configure?.Invoke(d);
            });
        }, ui: true), path);
        return path;
    }
}
