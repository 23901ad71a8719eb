using Quibrel.Levels;
using Quibrel.Levels.Report;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Content;

/// <summary>The report's plot as the plotting library draws it: where it puts a level, and in which colour.</summary>
public sealed class PlotPictureTests
{
    [Theory]
    [InlineData(10, 10)]
    [InlineData(155, 5)]
    [InlineData(253, 7)]
    [InlineData(250, 3)]
    [InlineData(290, 0)]
    public void The_plot_marks_a_level_at_its_win_rate_in_its_world_s_colour(int level, int wins)
    {
        var lines = Enumerable.Range(1, 10).Select(seed =>
            $"{{\"level\":{level},\"seed\":{seed},\"mode\":\"map\",\"result\":\"{(seed <= wins ? "won" : "lost")}\",\"score\":1,\"stars\":1,\"seconds\":9,\"frames\":1,\"moves\":1}}");
        var plot = WinRatePlot.Draw(BalanceReport.Build(BotRun.ParseLines(lines, "plot"), new Dictionary<int, LevelSummary>()));
        var path = Path.Combine(Path.GetTempPath(), $"quibrel-plot-{Guid.NewGuid():N}.png");
        try
        {
            File.WriteAllBytes(path, WinRatePlot.ToPng(plot));
            var png = Png.Read(path);
            Assert.Equal((WinRatePlot.Width, WinRatePlot.Height), (png.Width, png.Height));

            var at = plot.GetPixel(new ScottPlot.Coordinates(level, wins * 10.0));
            var ring = wins > 0 && level >= 100 && level % 10 == 0; // a short-clock level won at times is marked by a ring around its place
            var (x, y) = ((int)Math.Round(at.X), (int)Math.Round(at.Y));
            // The ring's line lies a few pixels out from its centre: take the pixel of that row nearest the world's colour.
            var mark = ring
                ? Enumerable.Range(2, 5).Select(dx => png.Pixel(x + dx, y)).MinBy(p => Distance(p, WinRatePlot.PointColour(level)))
                : png.Pixel(x, y);
            if (wins == 0) Assert.True(mark.R > 150 && mark.G < 100, $"a level never won is marked in red, not {mark}");
            else
            {
                Assert.True(Distance(mark, WinRatePlot.PointColour(level)) <= 24, $"level {level} is marked in {mark}, not its world's colour");
            }
            // Far from the mark the plot shows something else.
            var away = plot.GetPixel(new ScottPlot.Coordinates(level, wins >= 5 ? 15 : 85));
            Assert.NotEqual(mark, png.Pixel((int)Math.Round(away.X), (int)Math.Round(away.Y)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    static int Distance((byte R, byte G, byte B) a, ScottPlot.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
