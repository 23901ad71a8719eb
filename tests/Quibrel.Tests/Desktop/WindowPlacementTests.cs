using Quibrel.Desktop.Host;

namespace Quibrel.Tests.Desktop;

public sealed class WindowPlacementTests
{
    static readonly WindowBounds Left = new(0, 0, 1920, 1080);
    static readonly WindowBounds Right = new(1920, 0, 1280, 720);
    const int None = int.MinValue;

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]        // fits where it was
    [InlineData(2000, 100, 540, 960, 2000, 100, 540, 720)]    // on the smaller monitor: no taller than it
    [InlineData(5000, 100, 540, 960, None, None, 540, 960)]   // that monitor is gone: placed by the system
    [InlineData(-700, 10, 540, 960, None, None, 540, 960)]
    [InlineData(None, None, 3000, 3000, None, None, 1920, 1080)] // never placed: no larger than the first monitor
    public void Remembered_bounds_are_brought_within_reach_of_the_monitors(int x, int y, int w, int h, int fx, int fy, int fw, int fh) =>
        Assert.Equal(new WindowBounds(fx, fy, fw, fh), WindowPlacement.Fit(new WindowBounds(x, y, w, h), [Left, Right]));

    [Fact]
    public void Without_monitor_information_the_size_stands_and_the_position_is_dropped() =>
        Assert.Equal(new WindowBounds(None, None, 600, 900), WindowPlacement.Fit(new WindowBounds(10, 10, 600, 900), []));
}
