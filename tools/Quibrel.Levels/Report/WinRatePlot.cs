using Quibrel.Levels.Design;
using ScottPlot;

namespace Quibrel.Levels.Report;

/// <summary>
/// The plot of the bot's win rate against level, drawn with ScottPlot: one point per level (a ring
/// for the short-clock levels, a red cross for a level never won), a moving mean per world, the
/// worlds shaded, and the "no more moves" rebuilds per run as grey bars on the right-hand axis.
/// </summary>
public static class WinRatePlot
{
    public const int Width = 1280;
    public const int Height = 600;

    /// <summary>Levels each side of a level in the moving mean the line follows (within one world).</summary>
    const int Smoothing = 4;

    static readonly Color Lost = Color.FromHex("#D02828");
    static readonly Color Rebuild = Color.FromHex("#9A9AA6").WithAlpha(0.55);

    static readonly (Color Band, Color Point, Color Line)[] WorldColours =
    [
        (Color.FromHex("#EEF6E6"), Color.FromHex("#5E9E3C"), Color.FromHex("#2F6A1A")),
        (Color.FromHex("#E8F1FA"), Color.FromHex("#3E7DC0"), Color.FromHex("#1B4F8A")),
        (Color.FromHex("#F6EEE6"), Color.FromHex("#B0643A"), Color.FromHex("#7A3A18")),
    ];

    /// <summary>The colour of a level's mark: its world's.</summary>
    public static Color PointColour(int level) => WorldColours[World.Of(level).Index].Point;

    /// <summary>The plot of the report, laid out at <see cref="Width"/> x <see cref="Height"/>.</summary>
    public static Plot Draw(BalanceReport report)
    {
        var plot = new Plot();
        var runs = report.Levels.Max(l => l.Runs);
        plot.Title($"Bot win rate by level ({runs} seeded runs of each)");
        plot.XLabel("level");
        plot.YLabel("win rate (%)");
        plot.Axes.Right.Label.Text = "\"no more moves\" rebuilds per run";

        foreach (var w in World.All)
        {
            var band = plot.Add.HorizontalSpan(w.FirstLevel - 0.5, w.FirstLevel + ContentFolder.LevelsPerWorld - 0.5);
            band.FillStyle.Color = WorldColours[w.Index].Band;
            band.LineStyle.Width = 0;
            var stats = report.Worlds.FirstOrDefault(b => b.World == w);
            var label = plot.Add.Text(stats == null ? w.Title : $"{w.Title} {BalanceReport.Percent(stats.WinRate)}", w.FirstLevel + ContentFolder.LevelsPerWorld / 2.0, 50);
            label.LabelFontColor = WorldColours[w.Index].Line;
            label.LabelFontSize = 16;
            label.LabelAlignment = Alignment.MiddleCenter;
        }

        // The rebuilds, behind the marks, on their own axis.
        var bars = plot.Add.Bars(report.Levels.Select(l => new Bar { Position = l.Level, Value = l.Reshuffles, FillColor = Rebuild, LineWidth = 0, Size = 0.8 }).ToList());
        bars.Axes.YAxis = plot.Axes.Right;

        foreach (var w in World.All)
        {
            var mine = report.Levels.Where(l => l.World == w).ToList();
            if (mine.Count == 0) continue;
            var mean = mine.Select((l, i) => mine.Skip(Math.Max(0, i - Smoothing)).Take(i - Math.Max(0, i - Smoothing) + Smoothing + 1).Average(m => m.WinRate) * 100).ToArray();
            var line = plot.Add.ScatterLine(mine.Select(l => (double)l.Level).ToArray(), mean);
            line.Color = WorldColours[w.Index].Line;
            line.LineWidth = 3;
            if (w.Index == 0) line.LegendText = $"mean of {2 * Smoothing + 1} levels";

            Marks(plot, mine.Where(l => l.Wins > 0 && !l.Sprint), MarkerShape.FilledCircle, 6, WorldColours[w.Index].Point, w.Index == 0 ? "level" : null);
            Marks(plot, mine.Where(l => l.Wins > 0 && l.Sprint), MarkerShape.OpenCircle, 9, WorldColours[w.Index].Point, w.Index == 1 ? "short clock" : null);
        }
        Marks(plot, report.Levels.Where(l => l.Wins == 0), MarkerShape.Eks, 9, Lost, report.NeverWon.Any() ? "never won" : null);

        plot.Axes.SetLimitsX(0.5, ContentFolder.LevelCount + 0.5);
        plot.Axes.SetLimitsY(-4, 104); // marks at 0% and 100% stand clear of the frame
        plot.Axes.SetLimitsY(0, Math.Max(4, report.Levels.Max(l => l.Reshuffles) * 1.3), plot.Axes.Right);
        plot.ShowLegend(Alignment.LowerLeft);
        return plot;
    }

    static void Marks(Plot plot, IEnumerable<LevelBalance> levels, MarkerShape shape, float size, Color colour, string? legend)
    {
        var list = levels.ToList();
        if (list.Count == 0) return;
        var marks = plot.Add.ScatterPoints(list.Select(l => (double)l.Level).ToArray(), list.Select(l => l.WinRate * 100).ToArray());
        marks.MarkerShape = shape;
        marks.MarkerLineWidth = 2;
        marks.MarkerSize = size;
        marks.Color = colour;
        if (legend != null) marks.LegendText = legend;
    }

    public static byte[] ToPng(Plot plot) => plot.GetImageBytes(Width, Height, ImageFormat.Png);
}
