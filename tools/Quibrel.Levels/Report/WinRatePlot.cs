using Quibrel.Levels.Design;

namespace Quibrel.Levels.Report;

/// <summary>
/// The plot of the bot's win rate against level: one point per level (a ring for the short-clock
/// levels, a cross for a level never won), a smoothed line per world, the worlds shaded and named
/// with their own win rates.
/// </summary>
public static class WinRatePlot
{
    public const int Width = 1280;
    public const int Height = 600;

    const int Left = 96, Right = 1250, Top = 92, Bottom = 500;

    /// <summary>Pixels between the top of the plot and the 100% line, so that marks of levels always won stay clear of the edge.</summary>
    const int Headroom = 10;

    /// <summary>Levels each side of a level in the moving mean the line follows (within one world).</summary>
    const int Smoothing = 4;

    static readonly Rgb Paper = Rgb.Hex(0xFFFFFF);
    static readonly Rgb Ink = Rgb.Hex(0x2B2B33);
    static readonly Rgb Soft = Rgb.Hex(0x70707C);
    static readonly Rgb Grid = Rgb.Hex(0xD4D4DC);
    static readonly Rgb Lost = Rgb.Hex(0xD02828);

    static readonly (Rgb Band, Rgb Point, Rgb Line)[] WorldColours =
    [
        (Rgb.Hex(0xEEF6E6), Rgb.Hex(0x5E9E3C), Rgb.Hex(0x2F6A1A)),
        (Rgb.Hex(0xE8F1FA), Rgb.Hex(0x3E7DC0), Rgb.Hex(0x1B4F8A)),
        (Rgb.Hex(0xF6EEE6), Rgb.Hex(0xB0643A), Rgb.Hex(0x7A3A18)),
    ];

    public static double X(int level) => Left + (level - 0.5) / ContentFolder.LevelCount * (Right - Left);

    /// <summary>The colour of a level's mark: its world's.</summary>
    public static Rgb PointColour(int level) => WorldColours[World.Of(level).Index].Point;

    public static double Y(double share) => Bottom - share * (Bottom - Top - Headroom);

    public static Canvas Draw(BalanceReport report)
    {
        var c = new Canvas(Width, Height, Paper);
        var runs = report.Levels.Max(l => l.Runs);

        // Title.
        c.Text(Left, 24, "Bot win rate by level", 3, Ink);
        c.Text(Left, 56, $"{runs} seeded runs of each level with the game's bot", 2, Soft);

        // World bands with their names and win rates.
        foreach (var w in World.All)
        {
            var x0 = (int)Math.Round(X(w.FirstLevel) - 0.5 * (Right - Left) / ContentFolder.LevelCount);
            var x1 = (int)Math.Round(X(w.FirstLevel + ContentFolder.LevelsPerWorld - 1) + 0.5 * (Right - Left) / ContentFolder.LevelCount);
            c.FillRect(x0, Top, x1 - x0, Bottom - Top, WorldColours[w.Index].Band);
            var stats = report.Worlds.FirstOrDefault(b => b.World == w);
            var label = stats == null ? w.Title : $"{w.Title}  {BalanceReport.Percent(stats.WinRate)}";
            c.Text((x0 + x1) / 2, Bottom + 44, label, 2, WorldColours[w.Index].Line, Canvas.Align.Centre);
        }

        // Grid lines and the win-rate axis.
        for (var k = 0; k <= 4; k++)
        {
            var y = (int)Math.Round(Y(k / 4.0));
            for (var x = Left; x <= Right; x++) c.Blend(x, y, Grid, 1);
            c.Text(Left - 12, y - 7, $"{k * 25}%", 2, Soft, Canvas.Align.Right);
        }
        c.TextUpwards(18, (Top + Bottom) / 2 + PixelFont.Measure("win rate", 2) / 2, "win rate", 2, Ink);

        // World boundaries.
        foreach (var w in World.All.Skip(1))
        {
            var x = (int)Math.Round((X(w.FirstLevel - 1) + X(w.FirstLevel)) / 2);
            c.DashedVertical(x, Top, Bottom, 6, 4, Soft);
        }

        // The level axis: a tick every ten levels, numbered at the first and last level of each world.
        for (var x = Left; x <= Right; x++) c.Blend(x, Bottom, Ink, 1);
        for (var level = 10; level <= ContentFolder.LevelCount; level += 10)
        {
            var x = (int)Math.Round(X(level));
            for (var y = Bottom; y < Bottom + 5; y++) c.Blend(x, y, Soft, 1);
        }
        foreach (var level in new[] { 1, 50, 100, 150, 200, 250, ContentFolder.LevelCount })
        {
            var x = (int)Math.Round(X(level));
            for (var y = Bottom; y < Bottom + 8; y++) c.Blend(x, y, Ink, 1);
            c.Text(x, Bottom + 14, $"{level}", 2, Ink, Canvas.Align.Centre);
        }
        c.Text((Left + Right) / 2, Bottom + 72, "level", 2, Ink, Canvas.Align.Centre);

        // The smoothed line of each world.
        foreach (var w in World.All)
        {
            var mine = report.Levels.Where(l => l.World == w).ToList();
            var line = mine.Select((l, i) => (l.Level, Mean: mine.Skip(Math.Max(0, i - Smoothing)).Take(i - Math.Max(0, i - Smoothing) + Smoothing + 1).Average(m => m.WinRate))).ToList();
            foreach (var (a, b) in line.Zip(line.Skip(1)))
                c.Line(X(a.Level), Y(a.Mean), X(b.Level), Y(b.Mean), 3, WorldColours[w.Index].Line);
        }

        // One mark per level.
        foreach (var l in report.Levels)
        {
            double x = X(l.Level), y = Y(l.WinRate);
            var colour = WorldColours[l.World.Index].Point;
            if (l.Wins == 0)
            {
                c.Line(x - 4, y - 4, x + 4, y + 4, 2, Lost);
                c.Line(x - 4, y + 4, x + 4, y - 4, 2, Lost);
            }
            else if (l.Sprint)
            {
                c.Ring(x, y, 4, 1.6, colour);
            }
            else
            {
                c.Disc(x, y, 2.6, colour);
            }
        }

        // Legend.
        var lx = Right - 600;
        const int ly = 30;
        c.Disc(lx, ly + 7, 2.6, Soft);
        c.Text(lx + 10, ly, "level", 2, Soft);
        lx += 90;
        c.Ring(lx, ly + 7, 4, 1.6, Soft);
        c.Text(lx + 10, ly, "short clock", 2, Soft);
        lx += 170;
        c.Line(lx - 6, ly + 7, lx + 6, ly + 7, 3, Soft);
        c.Text(lx + 12, ly, $"mean of {2 * Smoothing + 1} levels", 2, Soft);
        lx += 230;
        c.Line(lx - 4, ly + 3, lx + 4, ly + 11, 2, Lost);
        c.Line(lx - 4, ly + 11, lx + 4, ly + 3, 2, Lost);
        c.Text(lx + 10, ly, "never won", 2, Soft);
        return c;
    }
}
