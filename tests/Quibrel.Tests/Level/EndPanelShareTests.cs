/*
 * Presses the end panels' Share and Rate buttons and reads the outcome from a fake service
 * package, the toast and the native alert. Each game is first brought to a real win or lose,
 * because the buttons belong to the panel which that ending opens.
 */
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Tests.Services;

namespace Quibrel.Tests.Level;

/// <summary>The end panels' SHARE (both panels) and RATE (the win panel) reach the services.</summary>
public sealed class EndPanelShareTests
{
    [Fact]
    public void Share_on_the_win_panel_shares_a_picture_and_the_toast_comes_over_the_panel()
    {
        var fake = new FakeServices();
        using var game = EndPanel.Start(5);
        // The fake must be in place before the press, since that is when the services are called.
        GameServices.Package = fake;
        game.Win(42000, 20f);
        game.Press(EndPanel.Button(EndPanel.WinPanel, "Share"));
        // Sharing takes a few frames: the picture has to exist before its path can be handed on
        // and the toast shown.
        game.Host.Step(4);
        Assert.Equal(["screenshot"], fake.FakeSharing.Names);
        var (path, text, subject) = Assert.Single(fake.FakeSharing.Shared);
        Assert.Equal("/pictures/quibrel-screenshot.png", path);
        Assert.StartsWith(ScreenshotShare.SharePrefix, text);
        Assert.Equal("", subject);
        Assert.True(ToastPanel.Instance!.IsShowing);
        Assert.Equal("shared /pictures/quibrel-screenshot.png", ToastPanel.Instance.textNor!.PlainText);
    }

    [Fact]
    public void Share_on_the_lose_panel_and_rate_on_the_win_panel_answer()
    {
        var fake = new FakeServices();
        using (var game = EndPanel.Start(5))
        {
            GameServices.Package = fake;
            game.RunToClock();
            MapLoader.time = 0.01f;
            Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));
            game.Host.Step(30);
            game.Press(EndPanel.Button(EndPanel.LosePanel, "Share"));
            game.Host.Step(4);
            Assert.Single(fake.FakeSharing.Shared);
        }
        // A second game is needed because the first ended in a lose, and Rate is pressed on the
        // win panel.
        using (var game = EndPanel.Start(5))
        {
            game.Win(42000, 20f);
            game.Press(EndPanel.Button(EndPanel.WinPanel, "Rate"));
            game.Host.Step();
            Assert.Equal("Rate Quibrel", NativeAlert.Current!.Title!.Text);
        }
    }
}
