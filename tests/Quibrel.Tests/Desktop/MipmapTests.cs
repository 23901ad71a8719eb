/*
 * Pins what ArtLoader.Mipmaps returns: one buffer with the levels back to back, largest first, at
 * four bytes a pixel, and a count that includes the full-size picture.
 */
using Quibrel.Desktop.Art;
using Quibrel.Desktop.Host;

namespace Quibrel.Tests.Desktop;

public sealed class MipmapTests
{
    [Theory]
    [InlineData(128, 128, new[] { 128, 64, 32, 16, 8, 4, 2, 1 }, new[] { 128, 64, 32, 16, 8, 4, 2, 1 })]
    [InlineData(168, 68, new[] { 168, 84, 42, 21, 10, 5, 2, 1 }, new[] { 68, 34, 17, 8, 4, 2, 1, 1 })]
    [InlineData(3, 1, new[] { 3, 1 }, new[] { 1, 1 })]
    public void Every_level_halves_the_one_before_down_to_one_pixel_as_raylib_reads_them(int width, int height, int[] widths, int[] heights)
    {
        // Odd sides round down and a side stops at 1, so 3 x 1 gives 3 x 1 and 1 x 1: 12 + 4 = 16
        // bytes in two levels.
        var (levels, count) = ArtLoader.Mipmaps(new RgbaImage(width, height, new byte[width * height * 4]));
        Assert.Equal(widths.Length, count);
        Assert.Equal(widths.Zip(heights, (w, h) => w * h * 4).Sum(), levels.Length);
    }

    [Fact]
    public void A_level_pixel_is_the_average_of_the_four_above_it()
    {
        // One 2 x 2 picture: a white opaque pixel, two clear ones and a half-covered red one (premultiplied).
        byte[] pixels = [255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0, 128, 0, 0, 128];
        var (levels, count) = ArtLoader.Mipmaps(new RgbaImage(2, 2, pixels));
        Assert.Equal(2, count);
        // The small level starts after the 2 x 2 one's 16 bytes. Red and alpha are (255 + 128) / 4
        // = 95.75, green and blue 63.75; cutting off instead of rounding would give 95 and 63.
        Assert.Equal(new byte[] { 96, 64, 64, 96 }, levels[16..]);
    }
}
