using System.Numerics;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Shell;

/// <summary>The home screen's how-to-earn button and panel, and its pop-ups fitted to the window's shape.</summary>
public sealed class HowToEarnTests
{
    static GameFixture Home(int width = 540, int height = 960)
    {
        var game = new GameFixture();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        GameServices.Package = new DesktopServices(null, new ServicesSettings());
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        return game;
    }

    [Fact]
    public void The_button_waits_for_the_remote_settings_and_its_panel_shows_their_numbers_until_escape_closes_it()
    {
        using var game = Home();
        var home = HomePopup.Instance!;
        game.Host.RunSeconds(3f);
        Assert.False(home.HowToEarnBtn!.GameObject.ActiveSelf);   // the settings server cannot be reached here

        Prefs.SetInt("baseforUnlocking", 64000);
        Prefs.SetInt("baseRewardForZelto", 3100);
        Engine.FindFirst<CheckForUnlockReward>()!.CheckAndChangeTxt();
        game.Host.Step(2);
        Assert.True(home.HowToEarnBtn.GameObject.ActiveSelf);
        Assert.True(home.HowToEarnBtn.Interactable);

        game.Host.Click(home.HowToEarnBtn);
        Assert.True(home.HowToEarnOpen);
        var text = ScriptQueriesText("Current reward is");
        Assert.Contains("Current reward is  3,100  ZeltoToken", text);
        Assert.Contains("You need  64,000  coin to unlock level 297.", text);
        Assert.DoesNotContain("<", text);

        Engine.Input.PressBack();
        game.Host.Step(2);
        Assert.False(home.HowToEarnOpen);
        Assert.False(Engine.FindFirst<ConfirmDialog>()!.IsShown);   // the same Escape does not go on to ask about quitting
    }

    static string ScriptQueriesText(string containing) => Quibrel.Platform.Scripting.ScriptQueries.VisibleTextContaining(containing)!.PlainText;

    [Theory]
    [InlineData(1080, 2340, 0.75f, 0.96f)]
    [InlineData(1536, 2048, 0.95f, 1f)]
    [InlineData(1440, 3200, 0.73f, 0.94f)]
    [InlineData(540, 960, 0.9f, 1f)]
    [InlineData(360, 640, 0.9f, 1f)]
    [InlineData(1000, 1600, 0.72f, 1f)]      // an unlisted tall shape
    [InlineData(800, 600, 0.95f, 1f)]        // windows wider than a tablet keep the login readable
    [InlineData(1920, 1080, 0.95f, 1f)]
    public void The_login_and_shop_pop_ups_are_scaled_by_the_aspect_and_follow_the_window(int width, int height, float login, float shop)
    {
        using var game = Home();
        var home = HomePopup.Instance!;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        game.Host.Step();

        Assert.Equal(new Vector3(login, login, login), home._popupLogin!.Transform.LocalScale);
        Assert.Equal(new Vector3(shop, shop, shop), home._popupShop!.Transform.LocalScale);
    }
}
