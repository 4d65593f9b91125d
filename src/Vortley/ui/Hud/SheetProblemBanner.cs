using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>
/// The first problems of the served sheets, on an opaque plate at the top of the HUD, in
/// development builds; hidden while the sheets are fine. It follows the live reload, so it goes
/// away on the reload that reads fixed sheets.
/// </summary>
public class SheetProblemBanner : Component
{
    public const int ShownProblems = 3;

    /// <summary>Longer lines are cut, so one long message does not shrink the others to nothing.</summary>
    public const int MaxLineLength = 64;

    public CanvasGroup canvasGroup = null!;
    public Text title = null!;
    public Text lines = null!;

    private SheetReload? source;
    private Action<IReadOnlyList<SheetProblem>>? onChanged;

    public bool IsShowing => canvasGroup.Alpha > 0f;

    public void Listen(SheetReload? reload)
    {
        Unlisten();
        source = reload;
        onChanged ??= Show;
        reload?.OnProblemsChanged.AddListener(onChanged);
        Show(reload?.Problems ?? []);
    }

    public void Unlisten()
    {
        if (source != null && onChanged != null)
            source.OnProblemsChanged.RemoveListener(onChanged);
        source = null;
    }

    public void Show(IReadOnlyList<SheetProblem> problems)
    {
        canvasGroup.Alpha = problems.Count == 0 ? 0f : 1f;
        if (problems.Count == 0)
            return;
        title.Value = problems.Count == 1
            ? "1 problem in the sheets"
            : problems.Count.ToString(CultureInfo.InvariantCulture) + " problems in the sheets";
        lines.Value = Describe(problems);
    }

    /// <summary>The first problems, one a line, and how many more there are.</summary>
    public static string Describe(IReadOnlyList<SheetProblem> problems)
    {
        var text = new StringBuilder();
        int shown = Math.Min(ShownProblems, problems.Count);
        for (int i = 0; i < shown; i++)
        {
            if (i > 0)
                text.Append('\n');
            var line = problems[i].ToString();
            text.Append(line.Length <= MaxLineLength ? line : line[..(MaxLineLength - 1)] + "…");
        }
        if (problems.Count > shown)
            text.Append('\n').Append("… and ").Append((problems.Count - shown).ToString(CultureInfo.InvariantCulture)).Append(" more (see the log)");
        return text.ToString();
    }
}
