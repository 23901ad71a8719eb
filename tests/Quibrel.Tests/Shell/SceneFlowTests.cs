/*
 * Checks how the first screens lead on: the splash to home, the back key to a quit question, and
 * the login flag to the greeting's text. Each test builds its own game fixture, loads a scene and
 * steps frames by hand, so time passes only as far as the test asks.
 */
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Shell;

public sealed class SceneFlowTests
{
    /// <summary>
    /// At 60 frames a second, 3.5 seconds are 210 frames: after 208 the splash is still up, and two
    /// more bring home.
    /// </summary>
    [Fact]
    public void The_splash_leads_to_home_after_three_and_a_half_seconds_of_real_time_even_with_time_frozen()
    {
        using var game = new GameFixture();
        Engine.Time.TimeScale = 0f;
        Scenes.LoadNow(GlobalConsts.SCENE_LOADING);
        Assert.Equal(1f, Engine.Time.TimeScale); // the splash sets time going again
        Engine.Time.TimeScale = 0f; // and counts real time regardless
        game.Host.Step(208);
        Assert.Equal(GlobalConsts.SCENE_LOADING, Scenes.ActiveName);
        game.Host.Step(2);
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
    }

    [Fact]
    public void The_back_key_at_home_asks_before_quitting()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step();
        var dialog = Engine.FindFirst<ConfirmDialog>()!;
        Engine.Input.PressBack();
        game.Host.Step();
        Assert.True(dialog.IsShown);
        Assert.False(Engine.QuitRequested);
        // Answering No must leave the dialog usable, so the back key is pressed a second time
        // before Yes.
        game.Host.Click(GameObject.Find("No")!.GetComponent<UIButton>()!);
        Assert.False(dialog.IsShown);
        Engine.Input.PressBack();
        game.Host.Step();
        game.Host.Click(GameObject.Find("Yes")!.GetComponent<UIButton>()!);
        Assert.True(Engine.QuitRequested);
    }

    [Theory]
    [InlineData(0, "Hello anonymously", "Login to save [ ZeltoToken]")]
    [InlineData(1, "Hello  Mira ", "All [ ZeltoToken ] will be saved")]
    public void The_home_greeting_follows_the_login(int loggedIn, string hello, string save)
    {
        using var game = new GameFixture();
        // The name is saved in both cases, so the anonymous row shows that the flag decides, not
        // the presence of a name.
        Prefs.SetInt("isloginn", loggedIn);
        Prefs.SetString("PlayerUserName", "Mira");
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        var greeting = Engine.FindFirst<HomeGreeting>()!;
        greeting.AeventName();
        Assert.Equal(hello, greeting.userIdText!.PlainText);
        greeting.AeventName1();
        Assert.Equal(save, greeting.userIdText.PlainText);
    }
}
