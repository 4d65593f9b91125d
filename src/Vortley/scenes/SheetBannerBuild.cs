using System.Numerics;
using Engine;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>
/// The sheet problem banner under the HUD's top rows: an opaque dark plate in an orange frame, so
/// its small text reads over every theme's sky and belt. It takes no pointer.
/// </summary>
public static class SheetBannerBuild
{
    public static readonly Vector2 Position = new(0, 628);
    public static readonly Vector2 Size = new(1020, 250);

    public static SheetProblemBanner Build(GameObject top)
    {
        var go = WidgetBuild.Rect(top, "SheetProblems", Position, Size);
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0f;
        WidgetBuild.Panel(go, "Frame", Vector2.Zero, Size + new Vector2(12, 12), Palette.OrangeFace, 30);
        WidgetBuild.Panel(go, "Plate", Vector2.Zero, Size, Palette.DialogInset.WithAlpha(0.96f), 26);
        var title = WidgetBuild.Label(go, "Title", string.Empty, new Vector2(0, Size.Y * 0.5f - 36), new Vector2(Size.X - 60, 52), 42,
            Palette.Title, bold: true, wrap: false);
        var lines = WidgetBuild.Label(go, "Lines", string.Empty, new Vector2(0, -30), new Vector2(Size.X - 60, Size.Y - 90), 32,
            Palette.DialogText, alignment: TextAnchor.UpperLeft, wrap: false);
        return go.AddComponent<SheetProblemBanner>(b =>
        {
            b.canvasGroup = group;
            b.title = title;
            b.lines = lines;
        });
    }
}
