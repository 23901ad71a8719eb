/*
 * Checks that a map and its clock survive the trip through a share code, and that anything else is
 * refused with a message naming the reason. The tests take real maps from the shipped content,
 * encode them, then decode the result whole, wrapped in a link, or deliberately damaged. Refusals
 * are told apart by exception: ArgumentException when encoding bad values,
 * ShareCodeRefusedException when decoding, MapRefusedException when a map file cannot be loaded. A
 * last class plays a shared map and its shipped level with the bot and expects the same run.
 */
using System.Text.RegularExpressions;
using Quibrel.Board;
using Quibrel.Bot;
using Quibrel.Community;
using Quibrel.Level;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Progress;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Community;

public sealed class ShareCodeTests
{
    static readonly string MapsFolder = Path.Combine(RunSession.ShippedContent, "Maps");

    /// <summary>
    /// The file system promises no order, and the round-trip test pairs maps with clocks by
    /// position, so the names are sorted to give the same pairs on every machine.
    /// </summary>
    static IEnumerable<string> ShippedMaps() => Directory.GetFiles(MapsFolder, "*.txt").Order(StringComparer.Ordinal);

    static int[,] Read(string file) => MapText.Parse(File.ReadAllText(file), Path.GetFileName(file));

    /// <summary>A sound code of a shipped map with plenty of every kind of cell.</summary>
    static string SoundCode()
    {
        // Picks the map with the most distinct cell values. On a tie MaxBy keeps the first, so the
        // sorted order also makes this choice stable.
        var richest = ShippedMaps().MaxBy(f => Read(f).Cast<int>().Distinct().Count())!;
        return ShareCode.Encode(Read(richest), 75);
    }

    [Fact]
    public void Every_shipped_map_comes_back_from_its_code_and_its_link_exactly()
    {
        // Both ends of the allowed range and some values between, dealt out in turn: maps 0 and 5
        // get the lowest clock, map 4 the highest.
        var clocks = new[] { ShareCode.MinClock, 98, 100, 333, ShareCode.MaxClock };
        var maps = ShippedMaps().ToArray();
        // Without this check an empty or wrong folder would let the loop below pass with nothing
        // tested.
        Assert.True(maps.Length > 290, $"{maps.Length} maps found in {MapsFolder}");
        var codes = new HashSet<string>();
        for (var i = 0; i < maps.Length; i++)
        {
            var cells = Read(maps[i]);
            var clock = clocks[i % clocks.Length];
            var code = ShareCode.OfMapFile(maps[i], clock);

            Assert.Matches(new Regex("^[A-Za-z0-9_-]{1,100}$"), code);
            // The bare code, its link, and the link with stray spaces and a line break, as pasted
            // text may have, must all open alike.
            foreach (var text in new[] { code, ShareCode.Link(code), $"  {ShareCode.Link(code)}\n" })
            {
                var opened = ShareCode.Decode(text);
                Assert.True(cells.Cast<int>().SequenceEqual(opened.Cells.Cast<int>()), $"{Path.GetFileName(maps[i])} came back otherwise from {text}");
                Assert.Equal((clock, code), (opened.Clock, opened.Code));
            }
            codes.Add(code);
        }
        // Maps that differ (or clocks that do) never share a code.
        var distinct = maps.Select((m, i) => File.ReadAllText(m).Replace("\r", "").TrimEnd('\n') + clocks[i % clocks.Length]).Distinct().Count();
        // Line endings and final newlines are left out of the comparison because they do not
        // change the cells. Two identical maps that drew the same clock count once on both sides.
        Assert.Equal(distinct, codes.Count);
    }

    [Fact]
    public void A_code_is_fifty_url_safe_characters_and_its_link_is_a_quibrel_address()
    {
        var code = SoundCode();
        Assert.Equal(50, code.Length);
        Assert.Equal(ShareCode.Length, code.Length);
        Assert.Equal("quibrel://level/" + code, ShareCode.Link(code));
        // Escaping leaves only letters, digits and a few marks alone, so an unchanged code can go
        // into an address as it stands.
        Assert.Equal(code, Uri.EscapeDataString(code));
    }

    [Fact]
    public void Holes_of_any_depth_are_written_as_the_hole_the_board_builds()
    {
        var cells = new int[MapText.Columns, MapText.Rows];
        // A negative cell comes back as 0, while the 25 beside it must come back untouched.
        cells[2, 3] = -4;
        cells[4, 4] = 25;
        var opened = ShareCode.Decode(ShareCode.Encode(cells, 60)).Cells;
        Assert.Equal((0, 25), (opened[2, 3], opened[4, 4]));
    }

    [Theory]
    [InlineData(19)]
    [InlineData(601)]
    public void A_clock_outside_the_range_is_never_written(int clock)
    {
        // 19 and 601 lie one second outside each end. Assert.Throws wants exactly this exception
        // type, not one derived from it.
        var e = Assert.Throws<ArgumentException>(() => ShareCode.Encode(new int[MapText.Columns, MapText.Rows], clock));
        Assert.Contains("20 to 600 seconds", e.Message);
    }

    [Fact]
    public void A_cell_the_map_format_does_not_know_is_never_written()
    {
        var cells = new int[MapText.Columns, MapText.Rows];
        // The first index is the column and the second the row, counted from the bottom. The
        // message counts both from one and rows from the top, so index Rows - 2 is row 2 and index
        // 1 is column 2.
        cells[1, MapText.Rows - 2] = 16;
        var e = Assert.Throws<ArgumentException>(() => ShareCode.Encode(cells, 60));
        Assert.Contains("cell code 16 at row 2, column 2", e.Message);
    }

    /// <summary>
    /// Pairs a damaged text with a part of the message it must give. The rows also fix which reason
    /// wins: 100,000 letters x are refused for their length although they do not start with the
    /// version 1, and "hello world" for its space although it is also too short. Lengths are
    /// counted without the link prefix.
    /// </summary>
    public static TheoryData<string, string> Damage()
    {
        var code = SoundCode();
        return new()
        {
            { code[..^1], "cut short: 49 of its 50 characters" },
            { code[..20], "cut short: 20 of its 50 characters" },
            { "1", "cut short: 1 of its 50" },
            { ShareCode.LinkPrefix + code[..^3], "cut short: 47 of its 50" },
            { code + "A", "1 characters too many" },
            { "2" + code[1..], "of another version ('2'); this game opens version 1 codes" },
            { "Z" + code[1..], "of another version ('Z')" },
            { code + new string('A', 51), "is 101 characters long, and a code is at most 100" },
            { new string('x', 100_000), "is 100000 characters long" },
            { "", "the level code is empty" },
            { "   ", "the level code is empty" },
            { ShareCode.LinkPrefix, "the level code is empty" },
            { "hello world", "a space is never part of one" },
            { code[..10] + "+" + code[11..], "'+' is never part of one" },
            { code[..10] + "é" + code[11..], "'é' is never part of one" },
            { "https://example.com/level/" + code, "':' is never part of one" },
            { code[..25] + "\0" + code[26..], "U+0000 is never part of one" },
            { code[..5] + "\U0001F600" + code[7..], "U+D83D is never part of one" },
        };
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_code_is_refused_with_its_reason(string text, string reason)
    {
        var e = Assert.Throws<ShareCodeRefusedException>(() => ShareCode.Decode(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Any_one_character_changed_or_two_swapped_is_caught()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var code = SoundCode();
        var slipped = new List<string>();
        // Starts at 1 because the first character is the version, and changing it gives a
        // different message. Each of the other 49 places is tried with the 63 other characters of
        // the alphabet.
        for (var at = 1; at < code.Length; at++)
        {
            foreach (var c in alphabet.Where(c => c != code[at]))
            {
                var changed = code[..at] + c + code[(at + 1)..];
                var e = Assert.Throws<ShareCodeRefusedException>(() => ShareCode.Decode(changed));
                // A changed code refused for some other reason is collected rather than failing at
                // once, so one run lists them all. One that opens fails on the line above.
                if (!e.Message.Contains("damaged", StringComparison.Ordinal)) slipped.Add($"{changed}: {e.Message}");
            }
            // Swapping two equal neighbours would leave the code as it was, and the last character
            // has no neighbour to its right.
            if (at + 1 < code.Length && code[at] != code[at + 1])
            {
                var swapped = code[..at] + code[at + 1] + code[at] + code[(at + 2)..];
                Assert.Contains("damaged", Assert.Throws<ShareCodeRefusedException>(() => ShareCode.Decode(swapped)).Message);
            }
        }
        Assert.Empty(slipped);
    }

    [Fact]
    public void A_sealed_code_with_a_clock_or_cell_no_level_has_is_refused_by_name()
    {
        // Pack takes the clock and a flat list of cells and seals even values no level has. That
        // gets them past the damage check, to the checks Decode makes on the values themselves.
        var open = Enumerable.Repeat(1, MapText.CellCount).ToArray();
        Assert.Contains("a clock of 700 s; a level's clock is 20 to 600 s",
            Assert.Throws<ShareCodeRefusedException>(() => ShareCode.Decode(ShareCode.Pack(700, open))).Message);
        Assert.Contains("a clock of 0 s",
            Assert.Throws<ShareCodeRefusedException>(() => ShareCode.Decode(ShareCode.Pack(0, open))).Message);

        var odd = open.ToArray();
        odd[2 * MapText.Columns + 3] = 12; // row 3, column 4
        Assert.Contains("a cell of unknown kind at row 3, column 4",
            Assert.Throws<ShareCodeRefusedException>(() => ShareCode.Decode(ShareCode.Pack(100, odd))).Message);
    }

    [Fact]
    public void A_map_file_the_loader_refuses_has_no_code()
    {
        var dir = Directory.CreateTempSubdirectory("quibrel-share-").FullName;
        try
        {
            // There is no newline after the last row, so the third case can add exactly one row
            // too many.
            var rows = string.Join("\n", Enumerable.Repeat("1\t1\t1\t1\t1\t1\t1", MapText.Rows));
            // In the second case the replacement hits every row followed by a newline, and the
            // message names the first of them.
            var cases = new (string Text, string Reason)[]
            {
                ("1\t1\n", "has 1 row"),
                (rows.Replace("1\t1\t1\t1\t1\t1\t1\n", "1\t1\t7\t1\t1\t1\t1\n"), "unknown cell code 7 at row 1, column 3"),
                (rows + "\n1\t1\t1\t1\t1\t1\t1", "has 10 rows"),
            };
            foreach (var (text, reason) in cases)
            {
                var file = Path.Combine(dir, "map.txt");
                File.WriteAllText(file, text);
                Assert.Contains(reason, Assert.Throws<MapRefusedException>(() => ShareCode.OfMapFile(file, 100)).Message);
            }
            var large = Path.Combine(dir, "large.txt");
            // One byte over the limit, so the size is refused at its exact edge.
            File.WriteAllText(large, new string('1', MapText.MaxBytes + 1));
            Assert.Contains("larger than 64 KB", Assert.Throws<MapRefusedException>(() => ShareCode.OfMapFile(large, 100)).Message);
            Assert.Contains("does not exist", Assert.Throws<MapRefusedException>(() => ShareCode.OfMapFile(Path.Combine(dir, "none.txt"), 100)).Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public sealed class SharedLevelPlayTests
{
    [Theory]
    [InlineData(100, 3)]
    [InlineData(212, 5)]
    public void A_shipped_map_shared_with_its_clock_plays_exactly_as_its_level(int level, int seed)
    {
        // These settings are static and shared by the whole process, so they are set before the
        // first run loads anything.
        Log.ToConsole = false;
        Resources.Root = RunSession.ShippedContent;
        var shipped = Autoplay.Run(level, seed, classic: false);
        var file = Path.Combine(RunSession.ShippedContent, "Maps", LevelMaps.MapName(level) + ".txt");
        // The code carries the level's own time budget in whole seconds, because a different clock
        // could end the run differently.
        var code = ShareCode.OfMapFile(file, (int)MapLoader.TimeBudget(level));

        var shared = Autoplay.Run(ShareCode.Decode(code), seed);

        // The two results differ by design in two places: the shared run has level 0 and carries
        // its code. With those evened out, record equality compares everything else.
        Assert.Equal(shipped with { Level = 0 }, shared with { Code = null });
        Assert.Equal(code, shared.Code);
    }
}
