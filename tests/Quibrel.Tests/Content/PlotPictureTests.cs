/*
 * Checks the report's picture code against independent readers. The checksum is compared with the
 * one gzip produces, encoded pictures are read back pixel by pixel, and the chunks of a PNG are
 * walked by hand. The plot test builds a report from made-up run lines, draws it and samples the
 * canvas where the level's mark should be.
 */
using System.IO.Compression;
using Quibrel.Levels;
using Quibrel.Levels.Report;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Content;

/// <summary>The report's own pictures: the CRC and PNG writer, and where the plot puts a level.</summary>
public sealed class PlotPictureTests
{
    /// <summary>The CRC-32 that gzip writes after its data: an independent reckoning of the same checksum.</summary>
    static uint GzipCrc(byte[] data)
    {
        var packed = new MemoryStream();
        // The stream must be disposed before the bytes are read, because gzip writes its trailer
        // on closing.
        using (var z = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        // The last eight bytes are the checksum and then the data length, four bytes each.
        // ToUInt32 reads the first four in machine order, which matches gzip's little-endian
        // layout on little-endian machines.
        return BitConverter.ToUInt32(packed.ToArray().AsSpan()[^8..]);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("123456789")]
    [InlineData("IEND")]
    [InlineData("the quick brown fox jumps over the lazy dog, twice: THE QUICK BROWN FOX")]
    public void The_crc_matches_the_one_gzip_writes(string text)
    {
        var data = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Equal(GzipCrc(data), Crc32.Of(data));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 40)]
    [InlineData(257, 3)]
    public void A_picture_comes_back_from_its_png_pixel_for_pixel(int width, int height)
    {
        // Flat runs, gradients and noise, so that every row filter gets chosen somewhere.
        var random = new Random(width * 1000 + height);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Offset of the pixel's red byte: rows follow one another, three bytes per pixel. The
            // gradient casts below wrap, so x = 37 gives 259, stored as 3.
            var i = (y * width + x) * 3;
            (rgb[i], rgb[i + 1], rgb[i + 2]) = (y % 3) switch
            {
                0 => ((byte)200, (byte)200, (byte)30),
                1 => ((byte)(x * 7), (byte)(y * 11), (byte)(x + y)),
                _ => ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)),
            };
        }
        // A fresh name per case keeps test runs at the same time from overwriting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"quibrel-png-{Guid.NewGuid():N}.png");
        try
        {
            File.WriteAllBytes(path, PngWriter.Encode(width, height, rgb));
            var png = Png.Read(path);
            Assert.Equal((width, height), (png.Width, png.Height));
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 3;
                Assert.Equal((rgb[i], rgb[i + 1], rgb[i + 2]), png.Pixel(x, y));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Each_chunk_of_the_png_carries_the_crc_of_its_type_and_data()
    {
        var file = PngWriter.Encode(2, 2, new byte[12]);
        var chunks = new List<string>();
        // Starts after the eight-byte PNG signature. The first chunk, IHDR, has 13 data bytes: its
        // checksum is at 8 + 8 + 13 = 29 and the next chunk starts at 8 + 12 + 13 = 33.
        for (var pos = 8; pos < file.Length;)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            chunks.Add(System.Text.Encoding.ASCII.GetString(file, pos + 4, 4));
            var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            // The checksum covers the four type bytes and the data but not the length field before
            // them.
            Assert.Equal(GzipCrc(file[(pos + 4)..(pos + 8 + length)]), crc);
            pos += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(155, 5)]
    [InlineData(253, 7)]
    [InlineData(250, 3)]
    [InlineData(290, 0)]
    public void The_plot_marks_a_level_at_its_win_rate_in_its_world_s_colour(int level, int wins)
    {
        // Ten runs of one level, of which the first seeds win: with wins = 7, seeds 1 to 7 are won
        // and the rate is 0.7.
        var lines = Enumerable.Range(1, 10).Select(seed =>
            $"{{\"level\":{level},\"seed\":{seed},\"mode\":\"map\",\"result\":\"{(seed <= wins ? "won" : "lost")}\",\"score\":1,\"stars\":1,\"seconds\":9,\"frames\":1,\"moves\":1}}");
        var canvas = WinRatePlot.Draw(BalanceReport.Build(BotRun.ParseLines(lines, "plot"), new Dictionary<int, LevelSummary>()));

        var (x, y) = ((int)WinRatePlot.X(level), (int)WinRatePlot.Y(wins / 10.0));
        var ring = wins > 0 && level >= 100 && level % 10 == 0; // a short-clock level won at times is marked by a ring around its place
        // A ring does not colour its own centre, so the sample is taken three pixels to the right.
        var mark = canvas[ring ? x + 3 : x, y];
        if (wins == 0) Assert.True(mark.R > 150 && mark.G < 100, $"a level never won is marked in red, not {mark}");
        else Assert.Equal(WinRatePlot.PointColour(level), mark);
        // Samples the same column far from the mark, at 0.1 for high rates and 0.9 for low ones.
        // An equal colour there would mean the mark says nothing about the win rate.
        Assert.NotEqual(mark, canvas[ring ? x + 3 : x, (int)WinRatePlot.Y(wins >= 5 ? 0.1 : 0.9)]);
    }
}
