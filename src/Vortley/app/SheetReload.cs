using Engine;
using Engine.Input;
using Velmora.Parser;
using Velmora.Utils;
using Velmora.Vortley;

namespace Velmora.GameCore;

/// <summary>
/// Live sheets for development builds: F5, or a change on the sheet service, fetches every sheet
/// again and restarts the level being played with them. The fetched texts are checked the way the
/// sheet tool checks a folder, and the problems found are published for the HUD's banner. The
/// progress stays as it is: only the content is read again.
/// </summary>
public class SheetReload : Component, IUpdate
{
    public const Key ReloadKey = Key.F5;

    /// <summary>The problems of the sheets last read; empty when they are fine or were built in.</summary>
    public readonly GameEvent<IReadOnlyList<SheetProblem>> OnProblemsChanged = new();

    /// <summary>After every reload that read the sheets, before the level restarts.</summary>
    public readonly GameEvent OnReloaded = new();

    private SheetVersionWatch? watch;
    private IReadOnlyList<SheetProblem> problems = [];
    private bool reloading;
    private bool reloadAgain;
    private bool begun;

    public IReadOnlyList<SheetProblem> Problems => problems;

    /// <summary>Whether the service's change counter is being watched.</summary>
    public bool IsWatching => watch != null && !watch.Running.IsCompleted;

    /// <summary>Sheets reloaded so far.</summary>
    public int Reloads { get; private set; }

    private static ControllerModel? Model => Controller.Model;

    /// <summary>Once the first content is read: checks it and starts watching the service.</summary>
    public void Begin()
    {
        begun = true;
        CheckSheets();
        if (Model is { ContentDownloaded: true } && TSVDownloader.VERSION_URL.Length > 0)
        {
            watch = new SheetVersionWatch(TSVDownloader.VERSION_URL, Changed);
            watch.Start();
        }
    }

    public void Update()
    {
        if (begun && Runtime.Input.GetKeyDown(ReloadKey))
            _ = Reload("F5");
    }

    /// <summary>Reads the sheets again and restarts the level; a request during a reload runs once it ends.</summary>
    public async Task Reload(string reason)
    {
        if (reloading)
        {
            reloadAgain = true;
            return;
        }
        reloading = true;
        try
        {
            do
            {
                reloadAgain = false;
                var model = Model;
                if (model == null || IsDestroyed)
                    return;
                D.Log("Sheets reloading (" + reason + ")");
                await model.ReloadContent();
                if (IsDestroyed)
                    return;
                Reloads++;
                CheckSheets();
                OnReloaded.Invoke();
                RestartLevel();
                reason = "changed meanwhile";
            }
            while (reloadAgain);
        }
        catch (Exception e)
        {
            Runtime.Log.Exception(e, this);
        }
        finally
        {
            reloading = false;
        }
    }

    protected override void OnDestroy()
    {
        watch?.Dispose();
        watch = null;
        OnProblemsChanged.RemoveAllListeners();
        OnReloaded.RemoveAllListeners();
    }

    private void Changed() => _ = Reload("the sheet service saw a change");

    private void RestartLevel()
    {
        // The level being played is built again from scratch; elsewhere the new sheets wait for the next level.
        if (Runtime.Scenes.ActiveScene.Name != Controller.GAME_SCENE)
            return;
        GetComponent<Controller>()?.LoadScene(Controller.GAME_SCENE);
    }

    private void CheckSheets()
    {
        var model = Model;
        IReadOnlyList<SheetProblem> found = [];
        // Built-in sheets are checked by the build's tests; only served ones can go wrong here.
        if (model is { ContentDownloaded: true })
        {
            bool Known(string name) => Runtime.Templates.Find(name) != null;
            found = [.. new SheetChecker(model.SheetText, Known, Known).Check()];
        }
        foreach (var problem in found)
            D.LogWarning("Sheet problem: " + problem);
        if (found.Count == 0 && problems.Count == 0)
            return;
        problems = found;
        OnProblemsChanged.Invoke(problems);
    }
}
