/*
 * Turns the level ratings into one PNG with ScottPlot. Save is the only way in: it shades the
 * flagged levels in each panel, lets one method per panel add that panel's data, legend and
 * vertical range, then applies the fonts, padding and horizontal range that the panels share.
 * Levels are the horizontal positions throughout, so a level's band, bars and markers line up from
 * panel to panel. The figures arrive ready in each rating; only percentages, axis ranges and
 * drawing offsets are worked out here.
 */
using ScottPlot;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>
/// The report as a picture: four panels over the levels, one above the other (win rate, time to a
/// win, knock-downs and falls, the difficulty curve), with the flagged levels marked in the last.
/// </summary>
public static class BalanceChart
{
    public const int Width = 1600;
    public const int Height = 1800;

    private static readonly Color WinColor = Color.FromHex("#3A8DDE");
    /// <summary>
    /// The same red marks never-won bars, and the band and square of an unwinnable level.
    /// </summary>
    private static readonly Color LossColor = Color.FromHex("#D64545");
    private static readonly Color MeanColor = Color.FromHex("#59A14F");
    private static readonly Color MedianColor = Color.FromHex("#1F4E23");
    private static readonly Color KnockColor = Color.FromHex("#F28E2B");
    private static readonly Color FallColor = Color.FromHex("#7B5EA7");
    private static readonly Color CurveColor = Color.FromHex("#333333");
    /// <summary>
    /// This colour and the next serve both the bands and the triangles, so a band can be matched to
    /// its marker.
    /// </summary>
    private static readonly Color EasierColor = Color.FromHex("#2CA58D");
    private static readonly Color HarderColor = Color.FromHex("#E8A317");

    /// <summary>
    /// Needs at least one rating, since the axis limits take the minimum and maximum of the levels.
    /// The list should run in level order: the difficulty curve joins its points in list order.
    /// </summary>
    public static void Save(IReadOnlyList<LevelRating> ratings, string path, string title)
    {
        ChartFont.Register();
        var multiplot = new Multiplot();
        multiplot.AddPlots(4);
        var plots = multiplot.GetPlots();
        double[] levels = [.. ratings.Select(r => (double)r.Summary.Level)];

        // The bands go first so the data is drawn over them.
        foreach (var plot in plots)
            MarkFlagged(plot, ratings);
        WinRate(plots[0], ratings, title);
        TimeToWin(plots[1], ratings);
        KnocksAndFalls(plots[2], ratings);
        Difficulty(plots[3], ratings);

        // Runs after the panels are filled and sets only the horizontal limits, so the vertical
        // range each panel chose stays.
        foreach (var plot in plots)
        {
            plot.Font.Set(ChartFont.Name);
            // One padding for all panels keeps their levels above one another.
            plot.Layout.Fixed(new PixelPadding(90, 30, 45, 45));
            plot.Legend.Orientation = Orientation.Horizontal;
            // Ticks stand only at levels in the ratings: for levels 1, 2 and 5 nothing is labelled
            // at 3 or 4.
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(levels, [.. levels.Select(l => l.ToString("0"))]);
            // Bands reach 0.5 to each side of a level, so 0.7 leaves a small margin: levels 1 to
            // 20 give 0.3 to 20.7. A single level still gets a range wider than zero.
            plot.Axes.SetLimitsX(levels.Min() - 0.7, levels.Max() + 0.7);
            plot.Axes.Bottom.TickLabelStyle.FontSize = 13;
            plot.Axes.Left.TickLabelStyle.FontSize = 13;
            plot.Axes.Left.Label.FontSize = 15;
            plot.Axes.Title.Label.FontSize = 18;
            plot.Legend.FontSize = 13;
            plot.Legend.FontName = ChartFont.Name;
        }
        plots[3].XLabel("level");
        multiplot.SharedAxes.ShareX(plots);
        multiplot.SavePng(path, Width, Height);
    }

    private static void WinRate(Plot plot, IReadOnlyList<LevelRating> ratings, string title)
    {
        // The list is built at once because the loop below changes its bars; a lazy query would
        // make new ones when drawn and lose the change.
        var bars = ratings.Select(r => new Bar
        {
            Position = r.Summary.Level,
            Value = r.Summary.WinRate * 100,
            FillColor = r.Summary.Wins == 0 ? LossColor : WinColor,
            Size = 0.7,
        }).ToList();
        // An unwinnable level would show no bar at all; a sliver in red keeps it visible.
        foreach (var bar in bars.Where(b => b.Value == 0))
            bar.Value = 1.5;
        plot.Add.Bars(bars);
        plot.Title($"{title}: win rate");
        plot.YLabel("won (%)");
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual([0, 25, 50, 75, 100], ["0", "25", "50", "75", "100"]);
        // The room above 100 is for the legend, which lies at the top of the panel.
        plot.Axes.SetLimitsY(0, 122);
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "won", FillColor = WinColor });
        if (ratings.Any(r => r.Summary.Wins == 0))
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "never won", FillColor = LossColor });
        plot.ShowLegend(Alignment.UpperCenter);
    }

    private static void TimeToWin(Plot plot, IReadOnlyList<LevelRating> ratings)
    {
        // A level without a win has no time to show, so it leaves a gap here instead of a zero.
        var won = ratings.Where(r => r.Summary.Wins > 0).ToArray();
        var bars = won.Select(r => new Bar { Position = r.Summary.Level, Value = r.Summary.MeanWinSeconds, FillColor = MeanColor, Size = 0.7 }).ToList();
        plot.Add.Bars(bars);
        if (won.Length > 0)
        {
            var medians = plot.Add.Markers(won.Select(r => (double)r.Summary.Level).ToArray(), won.Select(r => r.Summary.MedianWinSeconds).ToArray());
            medians.MarkerShape = MarkerShape.FilledDiamond;
            medians.MarkerSize = 11;
            medians.Color = MedianColor;
            medians.LegendText = "median";
        }
        plot.Title("Time to win (game seconds, won attempts)");
        plot.YLabel("seconds");
        // Takes the taller of mean and median so neither is cut off: 40 and 32 give an axis up to
        // 50. With no wins at all the 10 gives an empty axis up to 12.5.
        double top = won.Length == 0 ? 10 : won.Max(r => Math.Max(r.Summary.MeanWinSeconds, r.Summary.MedianWinSeconds));
        plot.Axes.SetLimitsY(0, top * 1.25);
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "mean", FillColor = MeanColor });
        plot.ShowLegend(Alignment.UpperCenter);
    }

    private static void KnocksAndFalls(Plot plot, IReadOnlyList<LevelRating> ratings)
    {
        var bars = new List<Bar>(ratings.Count * 2);
        foreach (var r in ratings)
        {
            // The pair sits side by side around the level: at level 5 the bars cover 4.65 to 4.99
            // and 5.01 to 5.35, together as wide as the single bars above.
            bars.Add(new Bar { Position = r.Summary.Level - 0.18, Value = r.Summary.KnockDownsPerAttempt, FillColor = KnockColor, Size = 0.34 });
            bars.Add(new Bar { Position = r.Summary.Level + 0.18, Value = r.Summary.FallsPerAttempt, FillColor = FallColor, Size = 0.34 });
        }
        plot.Add.Bars(bars);
        plot.Title("Knock-downs and falls per attempt");
        plot.YLabel("per attempt");
        double most = ratings.Max(r => Math.Max(r.Summary.KnockDownsPerAttempt, r.Summary.FallsPerAttempt));
        // The floor of 1 stops tiny rates from filling the panel (0.2 gives an axis up to 1.25, 4
        // gives 5) and keeps the range above zero when nothing happened.
        double top = Math.Max(1, most) * 1.25;
        plot.Axes.SetLimitsY(0, top);
        if (most == 0)
        {
            // Centred between the first and last level, for example 10.5 for levels 1 to 20.
            var none = plot.Add.Text("no knock-downs and no falls in any attempt", (ratings[0].Summary.Level + ratings[^1].Summary.Level) / 2.0, top / 2);
            none.LabelFontSize = 18;
            none.LabelFontName = ChartFont.Name;
            none.LabelFontColor = Color.FromHex("#777777");
            none.LabelAlignment = Alignment.MiddleCenter;
        }
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "knock-downs", FillColor = KnockColor });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "falls into the hole", FillColor = FallColor });
        plot.ShowLegend(Alignment.UpperCenter);
    }

    private static void Difficulty(Plot plot, IReadOnlyList<LevelRating> ratings)
    {
        double[] xs = [.. ratings.Select(r => (double)r.Summary.Level)];
        double[] ys = [.. ratings.Select(r => r.Difficulty)];
        var curve = plot.Add.Scatter(xs, ys);
        curve.Color = CurveColor;
        curve.LineWidth = 2.5f;
        curve.MarkerSize = 7;
        curve.LegendText = "difficulty";
        // Scaled to the curve, so a gentle one still shows its steps; never past the score's range.
        double top = Math.Min(100, Math.Max(10, ys.Max())) * 1.3;
        // A level can carry two flags: the triangles sit above and below its point, clear of the square.
        double shift = top * 0.045;
        // With a highest difficulty of 60 the axis ends at 78 and the shift is 3.51, so that
        // level's triangles would sit at 63.51 and 56.49.
        Mark(plot, ratings, LevelFlag.Unwinnable, LossColor, MarkerShape.FilledSquare, "unwinnable", 0);
        Mark(plot, ratings, LevelFlag.MuchHarder, HarderColor, MarkerShape.FilledTriangleUp, "much harder than its neighbours", shift);
        Mark(plot, ratings, LevelFlag.MuchEasier, EasierColor, MarkerShape.FilledTriangleDown, "much easier than the level before", -shift);
        // The weights here are only text; a change to how the score is computed must be repeated
        // in this title.
        plot.Title("Difficulty curve (0-100: losses 60, time to win 25, knock-downs 15)");
        plot.YLabel("difficulty");
        plot.Axes.SetLimitsY(0, top);
        plot.ShowLegend(Alignment.UpperLeft);
    }

    /// <summary>A light band behind each flagged level, in the colour of its first flag, in every panel.</summary>
    private static void MarkFlagged(Plot plot, IReadOnlyList<LevelRating> ratings)
    {
        foreach (var r in ratings)
        {
            if (r.Flags == LevelFlag.None)
                continue;
            // The order of the tests decides the band: a level both unwinnable and much harder
            // gets red, though both its markers are drawn. A flag added later would land in the
            // last branch.
            var color = r.Flags.HasFlag(LevelFlag.Unwinnable) ? LossColor : r.Flags.HasFlag(LevelFlag.MuchHarder) ? HarderColor : EasierColor;
            // Half a level to each side makes neighbouring bands meet: levels 3 and 4 cover 2.5 to
            // 4.5.
            var band = plot.Add.HorizontalSpan(r.Summary.Level - 0.5, r.Summary.Level + 0.5);
            band.FillStyle.Color = color.WithAlpha(0.18);
            band.LineStyle.Width = 0;
        }
    }

    private static void Mark(Plot plot, IReadOnlyList<LevelRating> ratings, LevelFlag flag, Color color, MarkerShape shape, string label, double shift)
    {
        var flagged = ratings.Where(r => r.Flags.HasFlag(flag)).ToArray();
        // Leaving early also keeps a flag that no level carries out of the legend.
        if (flagged.Length == 0)
            return;
        var markers = plot.Add.Markers(flagged.Select(r => (double)r.Summary.Level).ToArray(), flagged.Select(r => r.Difficulty + shift).ToArray());
        markers.MarkerShape = shape;
        markers.MarkerSize = 18;
        markers.Color = color;
        markers.LegendText = label;
    }
}
