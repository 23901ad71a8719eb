using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Shell;

/// <summary>Every screen of the game reached and used with the keyboard alone.</summary>
public sealed class KeyboardPlayTests
{
    [Fact]
    public void The_whole_game_is_walked_with_the_keyboard_alone()
    {
        using var game = new GameFixture();
        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        GameServices.Package = new DesktopServices(null, new ServicesSettings());
        var keys = new KeyboardWalk(game);
        Scenes.LoadNow(GlobalConsts.SCENE_LOADING);
        keys.ReachScene(GlobalConsts.SCENE_HOME);

        keys.Key(EditKey.Tab);
        Assert.Equal("ARCADE", KeyboardWalk.FocusedLabel());
        keys.Key(EditKey.Enter);
        keys.ReachScene(GlobalConsts.SCENE_WORLD_SELECT);
        keys.RunUntil(() => KeyboardWalk.FocusedLabel() != "", "the ring on the world card");
        keys.TabTo("World1");
        keys.Key(EditKey.Enter);
        keys.ReachScene(GlobalConsts.SCENE_MAP_SELECT);
        keys.RunUntil(() => UiNavigation.Focused is Selectable, "the ring on the current level");
        keys.Key(EditKey.Enter, 30);
        keys.Press("PLAY");
        keys.ReachScene(GlobalConsts.SCENE_PLAY);

        // The board: the arrows move its cursor, Escape pauses, the ring waits on RESUME.
        keys.RunUntil(() => Round.isRun, "the clock starting");
        var touch = Engine.FindFirst<Touch>()!;
        keys.Key(EditKey.Right);
        Assert.True(touch.Cursor.Marker!.ActiveSelf);
        Assert.False(UiNavigation.RingVisible);
        keys.Escape(20);
        Assert.True(Touch.isPause);
        Assert.Equal("RESUME", KeyboardWalk.FocusedLabel());
        keys.Key(EditKey.Enter, 30);
        Assert.False(Touch.isPause);

        // The clock runs out: the lose panel leads back to the map; Escape goes on back to the worlds and home.
        MapLoader.time = 0.01f;
        keys.RunUntil(() => Round.IsLose && KeyboardWalk.FocusedLabel() == "RETRY", "the lose panel with the ring on RETRY");
        keys.Press("Home");
        keys.ReachScene(GlobalConsts.SCENE_MAP_SELECT);
        keys.Escape();
        keys.ReachScene(GlobalConsts.SCENE_WORLD_SELECT);
        keys.Escape();
        keys.ReachScene(GlobalConsts.SCENE_HOME);

        // The home screen's panels, each opened with Enter and closed with Escape or its own button.
        var home = HomePopup.Instance!;
        keys.Press("SHOP", 20);
        Assert.True(home.ShopOpen);
        keys.Escape();
        Assert.False(home.ShopOpen);

        keys.Press("SPIN", 10);
        Assert.True(home.SpinPanelOpen);
        keys.Press("CLOSE");
        Assert.False(home.SpinPanelOpen);

        keys.Press("Login", 10);
        var account = GameObject.Find(Quibrel.Online.AccountPanel.RootName)!;
        Assert.True(account.ActiveSelf);
        keys.TabTo("Email");
        var email = Assert.IsType<UIInputField>(UiNavigation.Focused);
        Engine.Input.Type("ann@example.com");
        keys.Key(EditKey.Tab);                          // typing went in at once; Tab goes on to the next field
        Assert.Equal("ann@example.com", email.Text);
        Assert.IsType<UIInputField>(UiNavigation.Focused);
        Assert.NotEqual(email, UiNavigation.Focused);
        keys.Escape();
        Assert.False(account.ActiveSelf);

        keys.Press("LEADERBOARDS", 20);
        var board = Engine.FindFirst<LeaderboardScreen>();
        Assert.NotNull(board);
        keys.Press("BEST LEVEL");
        keys.Escape(10);
        Assert.Null(Engine.FindFirst<LeaderboardScreen>());
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);
        keys.TabTo("ARCADE");
    }

    [Fact]
    public void The_store_sheet_and_the_question_before_a_spin_answer_the_keyboard_and_start_on_the_harmless_choice()
    {
        using var game = new GameFixture();
        GameServices.Package = new DesktopServices(null, new ServicesSettings());
        var keys = new KeyboardWalk(game);
        Prefs.SetInt(PrefKeys.FreeSpinWaiting, 1);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        var home = HomePopup.Instance!;

        keys.Press("SHOP", 20);
        keys.TabTo("Buy");
        keys.Key(EditKey.Enter, 3);
        Assert.NotNull(Engine.FindFirst<StoreSheet>());
        keys.RunUntil(() => KeyboardWalk.FocusedLabel() != "", "the ring on the store sheet as it slides up", 30);
        Assert.Equal("Cancel", KeyboardWalk.FocusedLabel());
        keys.Key(EditKey.Right);
        keys.Key(EditKey.Enter, 30);
        Assert.Null(Engine.FindFirst<StoreSheet>());
        Assert.Equal(42, Quibrel.Economy.DataManager.Instance!.Coins);
        keys.RunUntil(() => NativeAlert.Current != null && KeyboardWalk.FocusedLabel() != "", "the ring on the purchase's thank-you");
        keys.Key(EditKey.Enter, 3);
        Assert.Null(NativeAlert.Current);
        Assert.True(home.ShopOpen);
        keys.Escape();
        Assert.False(home.ShopOpen);

        keys.Press("SPIN", 10);
        var wheel = GameObject.Find(SpinWheelPanel.Name)!.GetComponent<SpinWheelController>()!;
        keys.RunUntil(() => wheel.SpinNormal!.Interactable, "the wheel's SPIN waking up with an advertisement ready");
        keys.Press("SPIN", 3);                          // the wheel's own SPIN asks first
        Assert.NotNull(NativeAlert.Current);
        Assert.Equal("NO", KeyboardWalk.FocusedLabel());
        keys.Key(EditKey.Enter, 3);
        Assert.Null(NativeAlert.Current);
        Assert.Equal(0, HomePopup.isShowForSpin);
        keys.Press("CLOSE");
        Assert.False(home.SpinPanelOpen);
    }
}
