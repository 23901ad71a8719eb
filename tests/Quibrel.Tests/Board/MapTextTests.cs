using Quibrel.Board;

namespace Quibrel.Tests.Board;

public sealed class MapTextTests
{
    static string Lines(params string[] rows) => string.Join("\n", rows.Select(r => r.Replace(' ', '\t')));

    [Fact]
    public void First_line_is_the_top_row_and_each_line_runs_left_to_right()
    {
        var text = Lines("1 2 3 14 15 24 25", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0",
            "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "0 0 0 0 0 0 0", "35 0 0 0 0 0 -1");
        var map = MapText.Parse(text, "t");
        Assert.Equal(new[] { 1, 2, 3, 14, 15, 24, 25 }, Enumerable.Range(0, 7).Select(x => map[x, 8]));
        Assert.Equal(35, map[0, 0]);
        Assert.Equal(-1, map[6, 0]);
    }

    [Fact]
    public void Carriage_returns_and_spaces_around_values_are_harmless_and_extra_text_is_ignored()
    {
        var text = string.Join("\r\n", Enumerable.Repeat(" 1\t2 \t3\t1\t2\t3\t1 ", 9)) + "\r\nthis trailing line is not read";
        var map = MapText.Parse(text, "t");
        Assert.Equal(3, map[2, 0]);
        Assert.Equal(1, map[6, 8]);
    }

    [Theory]
    [InlineData("short", "has only 62 readable values")]
    [InlineData("word", "unreadable value 'x' at line 9, column 7")]
    [InlineData("doubletab", "unreadable value '' at line 1, column 2")]
    [InlineData("code7", "unknown cell code 7 at line 1, column 1")]
    [InlineData("code13", "unknown cell code 13 at line 1, column 1")]
    [InlineData("code44", "unknown cell code 44 at line 1, column 1")]
    public void Unusable_maps_are_refused_with_a_reason_naming_the_map(string kind, string reason)
    {
        var rows = Enumerable.Repeat("1 1 1 1 1 1 1", 9).ToArray();
        switch (kind)
        {
            case "short": rows[8] = "1 1 1 1 1 1"; break;
            case "word": rows[8] = "1 1 1 1 1 1 x"; break;
            case "doubletab": rows[0] = "1\t\t1 1 1 1 1"; break;
            case "code7": rows[0] = "7 1 1 1 1 1 1"; break;
            case "code13": rows[0] = "13 1 1 1 1 1 1"; break;
            case "code44": rows[0] = "44 1 1 1 1 1 1"; break;
        }
        var e = Assert.Throws<MapRefusedException>(() => MapText.Parse(Lines(rows), "level42"));
        Assert.Contains("map 'level42'", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
