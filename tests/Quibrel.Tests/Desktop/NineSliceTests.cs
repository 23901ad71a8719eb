using Quibrel.Desktop.Host;

namespace Quibrel.Tests.Desktop;

/// <summary>A stretched panel's nine pieces: no seam between them at any size or scale.</summary>
public sealed class NineSliceTests
{
    [Theory]
    [InlineData(77.3f, 48f, 26.7f)]     // the settings panel's "?" at 360 x 640: the border clamped to half the button
    [InlineData(10.25f, 300.5f, 40f)]   // a panel stretched wide
    [InlineData(0.4f, 60f, 30f)]        // exactly two corners, no middle
    [InlineData(120.6f, 88.9f, 13.33f)]
    public void The_pieces_meet_on_whole_pixels_and_a_squeezed_middle_is_not_shrunk_more_than_the_corners(float at, float length, float border)
    {
        const float texLength = 128f, texBorder = 24f;
        var (dest, source) = Renderer.SliceGrid(at, length, MathF.Min(border, length / 2f), texLength, texBorder);

        Assert.All(dest, d => Assert.Equal(MathF.Round(d), d));
        Assert.True(dest[0] <= dest[1] && dest[1] <= dest[2] && dest[2] <= dest[3], string.Join(", ", dest));
        Assert.Equal(MathF.Round(at), dest[0]);
        Assert.Equal(MathF.Round(at + length), dest[3]);
        Assert.Equal((0f, texBorder), source[0]);
        Assert.Equal((texLength - texBorder, texLength), source[2]);
        var cornerTexels = texBorder / MathF.Max(1f, dest[1] - dest[0]);
        var middle = dest[2] - dest[1];
        var middleTexels = source[1].To - source[1].From;
        if (middle > 0f) Assert.True(middleTexels / middle <= cornerTexels + 0.01f, $"{middleTexels} texels in {middle} px");
        Assert.Equal(texLength / 2f, (source[1].From + source[1].To) / 2f, 3);   // the middle that shows is the picture's own middle
    }
}
