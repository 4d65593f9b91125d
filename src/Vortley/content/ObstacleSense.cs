/*
 * Reports obstacle rows whose template, mass, scale or drag would not work in play, leaving the
 * definitions untouched. Check walks the rows once and adds findings to the shared SheetProblems;
 * CheckDrag serves both drag columns. Numeric columns are judged only if their cell was read,
 * whereas the template is tested on each row.
 */
namespace Velmora.Vortley;

/// <summary>Values of the obstacles sheet that read but make no sense to the game.</summary>
internal static class ObstacleSense
{
    public static void Check(SheetRows<ObstacleDef> obstacles, KnownNames templates, SheetProblems problems)
    {
        var sheet = obstacles.Sheet;
        var used = obstacles.Rows.Select(r => r.Def.Template).ToList();
        // A fresh definition supplies the same defaults that Obstacles.KeepUsable falls back to,
        // so the messages name the value really used.
        var defaults = new ObstacleDef();
        foreach (var (row, def, cells) in obstacles.Rows)
        {
            // The spawner takes an obstacle from the pool its template names; without one it cannot place it.
            if (string.IsNullOrEmpty(def.Template))
                problems.Add(sheet, row, "PREFAB", $"obstacle '{def.Id}' names no template");
            else if (templates.Checked && !templates.Has(def.Template))
                problems.Add(sheet, row, "PREFAB", $"no template '{def.Template}' for obstacle '{def.Id}'{templates.Hint(def.Template, used)}");
            if (cells.Read("MASS"))
            {
                // A mass the game replaces is not also tested for reversed ends, as that range is
                // never played.
                if (!SheetLimits.IsUsableMass(def.Mass))
                    problems.Add(sheet, row, "MASS", SheetSenseText.MassRule + "; the game uses " + SheetSenseText.Number(defaults.Mass.min));
                else if (SheetSenseText.Reversed(def.Mass) is { } reversed)
                    problems.Add(sheet, row, "MASS", reversed);
            }
            if (cells.Read("SCALE"))
            {
                // Same order as for the mass: usable first, then reversed.
                if (!SheetLimits.IsUsableScale(def.Scale))
                    problems.Add(sheet, row, "SCALE", $"must be above 0 and at most {SheetSenseText.Number(SheetLimits.MaxScale)}; the game uses {SheetSenseText.Number(defaults.Scale.min)}");
                else if (SheetSenseText.Reversed(def.Scale) is { } reversed)
                    problems.Add(sheet, row, "SCALE", reversed);
            }
            CheckDrag(problems, sheet, row, "DRAG", def.Drag, cells);
            CheckDrag(problems, sheet, row, "DRAG_ANGULAR", def.DragAngular, cells);
        }
    }

    private static void CheckDrag(SheetProblems problems, string sheet, int row, string column, Utils.Range drag, RowCells cells)
    {
        if (!cells.Read(column))
            return;
        // Zero drag is accepted; either end below 0 is reported before the order of the ends is
        // looked at.
        if (drag.min < 0 || drag.max < 0)
            problems.Add(sheet, row, column, "a drag below 0 would speed a prop up");
        else if (SheetSenseText.Reversed(drag) is { } reversed)
            problems.Add(sheet, row, column, reversed);
    }
}
