using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.Services;

namespace Quibrel.Tests.Screens;

public sealed class LevelEntryTests
{
    /// <summary>The map of the world holding <paramref name="current"/>, every level before it passed, with the fake services.</summary>
    static (GameFixture Game, FakeServices Fake) Map(int current, int coins = 0)
    {
        var fake = new FakeServices();
        var game = MapScreen.Game(t =>
        {
            for (var i = 0; i < current; i++) t[i].UnLocked = true;
        }, fake);
        DataManager.Instance!.AddCoins(coins);
        game.Open(GlobalConsts.SCENE_MAP_SELECT, (current - 1) / DataLoader.WorldSize);
        return (game, fake);
    }

    static SelectMapTouch Screen => GameObject.Find("Screen")!.GetComponent<SelectMapTouch>()!;

    static void Tap(int level) => Screen.TapLevel(MapScreen.Button(level).GameObject);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(100, 1)]
    [InlineData(101, 2)]
    [InlineData(150, 2)]
    [InlineData(151, 3)]
    [InlineData(200, 3)]
    [InlineData(201, 5)]
    [InlineData(250, 5)]
    [InlineData(251, 10)]
    [InlineData(296, 10)]
    public void The_current_level_asks_for_the_advertisements_of_its_band(int level, int needed)
    {
        var (game, _) = Map(level);
        using var _g = game;
        Tap(level);
        var s = Screen;
        Assert.True(s.panelB!.ActiveSelf);
        Assert.True(s.BeforePlay!.ActiveSelf);
        Assert.False(s.UnlockObj!.ActiveSelf);
        Assert.Equal("0", s.textCurrent!.Text);
        Assert.Equal(needed.ToString(), s.textTotal!.Text);
        Assert.True(s.WatchAdsInfo!.ActiveSelf);
        Assert.False(s.SkipInfo!.ActiveSelf);
        Assert.True(s.isShowPanel);
    }

    [Fact]
    public void The_last_level_asks_for_the_advertisements_of_the_last_band_on_its_own_panel()
    {
        var (game, _) = Map(SelectMapTouch.LastLevel);
        using var _g = game;
        Tap(SelectMapTouch.LastLevel);
        Assert.True(Screen.UnlockObj!.ActiveSelf);
        Assert.False(Screen.BeforePlay!.ActiveSelf);
        Assert.Equal("10", Screen.textTotal1!.Text);
        Assert.Equal("Unlock last level with  <color=yellow>50,000</color>  Coins", Screen.UnlockPriceText!.Text);
        Assert.Equal("Complete this level will get  <color=yellow>2,500</color>  Zelto Tokens", Screen.RewardText!.Text);
    }

    [Fact]
    public void Watching_the_needed_advertisement_turns_the_button_to_skip_and_skipping_opens_the_next_level_and_pays_five_coins()
    {
        var (game, fake) = Map(1);
        using var _g = game;
        Tap(1);
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        Screen.AShowRewardedForSkipLevel();
        Assert.Equal(1, SelectMapTouch.isWatchAds);
        fake.FakeAds.Complete();

        Assert.Equal("1", Screen.textCurrent!.Text);
        Assert.Equal("1", Screen.textTotal!.Text);
        Assert.True(Screen.SkipInfo!.ActiveSelf);
        Assert.False(Screen.WatchAdsInfo!.ActiveSelf);

        Screen.AShowRewardedForSkipLevel();
        Assert.True(DataLoader.DataPlayer[1].UnLocked);
        Assert.True(new LevelTableDocument().LoadPref()[1].UnLocked);
        Assert.Equal(SelectMapTouch.SkipReward, DataManager.Instance!.Coins);
        Assert.Equal(0, Prefs.GetInt("checkForWatchAds"));
        Assert.Equal("You were rewarded <color=yellow> 5</color>  Coins!", ToastPanel.Instance!.textNor!.Text);
        Assert.False(Screen.panelB!.ActiveSelf);
        Assert.Equal(2, Round.MapPlayer!.Level);

        var before = Screen;
        game.Host.RunSeconds(1.4f);
        Assert.NotSame(before, GameObject.Find("Screen")?.GetComponent<SelectMapTouch>()); // the map was built again
        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
    }

    [Fact]
    public void An_advertisement_that_is_not_ready_adds_nothing_and_a_skipped_one_neither()
    {
        var (game, fake) = Map(1);
        using var _g = game;
        Tap(1);
        Screen.AShowRewardedForSkipLevel();
        Assert.Equal("0", Screen.textCurrent!.Text);
        Assert.Equal(1, SelectMapTouch.isWatchAds);

        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        Screen.AShowRewardedForSkipLevel();
        fake.FakeAds.Skip();
        Assert.Equal(0, Prefs.GetInt("checkForWatchAds"));
        Assert.Equal(0, SelectMapTouch.isWatchAds);
        Assert.True(Screen.WatchAdsInfo!.ActiveSelf);
    }

    [Fact]
    public void Advertisements_watched_at_one_level_count_towards_the_next()
    {
        var (game, _) = Map(101);
        using var _g = game;
        Prefs.SetInt("checkForWatchAds", 1);
        Tap(101);
        Assert.Equal("1", Screen.textCurrent!.Text);
        Assert.Equal("2", Screen.textTotal!.Text);
        Assert.True(Screen.WatchAdsInfo!.ActiveSelf);
    }

    [Fact]
    public void Skipping_level_296_opens_the_last_level()
    {
        var (game, _) = Map(296);
        using var _g = game;
        Prefs.SetInt("checkForWatchAds", 10);
        Tap(296);
        Screen.AShowRewardedForSkipLevel();
        Assert.True(DataLoader.DataPlayer[296].UnLocked);
        Assert.Equal(297, Round.MapPlayer!.Level);
    }

    [Fact]
    public void A_passed_level_starts_without_a_panel_after_the_loading_overlay()
    {
        var (game, fake) = Map(3);
        using var _g = game;
        fake.FakeAds.ShowBanner();
        Tap(2);
        Assert.False(Screen.panelB!.ActiveSelf);
        Assert.False(fake.FakeAds.BannerShown);
        game.Host.RunSeconds(2.1f);
        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        game.Host.RunSeconds(0.1f);
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(2, Round.MapPlayer!.Level);
    }

    [Fact]
    public void Play_on_the_panel_starts_the_current_level_after_two_seconds()
    {
        var (game, _) = Map(5);
        using var _g = game;
        Tap(5);
        Screen.APlayLevelNow();
        game.Host.RunSeconds(2.05f);
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(5, Round.MapPlayer!.Level);
    }

    [Fact]
    public void Closing_the_panel_lets_the_map_respond_again_half_a_second_later()
    {
        var (game, _) = Map(5);
        using var _g = game;
        Tap(5);
        Screen.CloseBtn();
        Assert.False(Screen.panelB!.ActiveSelf);
        Assert.True(Screen.isShowPanel);
        game.Host.RunSeconds(0.55f);
        Assert.False(Screen.isShowPanel);
    }

    [Theory]
    [InlineData(49999, false)]
    [InlineData(50000, true)]
    [InlineData(120000, true)] // PLAY NOW then starts the paid level without paying again
    public void The_last_level_opens_for_its_price_and_refuses_one_coin_less(int coins, bool opens)
    {
        var (game, _) = Map(SelectMapTouch.LastLevel, coins);
        using var _g = game;
        Tap(SelectMapTouch.LastLevel);
        Screen.UnlockLastLevel();
        if (!opens)
        {
            Assert.Equal(coins, DataManager.Instance!.Coins);
            Assert.Equal("You don't have enough coins to unlock", ToastPanel.Instance!.textNor!.Text);
            Assert.Equal("UNLOCK NOW", Screen._textUnlock!.Text);
            Assert.False(Screen.LastLevelPaid);
            return;
        }
        Assert.Equal(coins - 50000, DataManager.Instance!.Coins);
        Assert.Equal("PLAY NOW", Screen._textUnlock!.Text);
        Screen.UnlockLastLevel(); // now it plays
        Assert.Equal(coins - 50000, DataManager.Instance!.Coins);
        game.Host.RunSeconds(2.2f);
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(SelectMapTouch.LastLevel, Round.MapPlayer!.Level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Skipping_the_last_level_pays_the_token_reward_once_whichever_button_closes_the_dialog(int button)
    {
        var (game, _) = Map(SelectMapTouch.LastLevel);
        using var _g = game;
        Prefs.SetInt("checkForWatchAds", 10);
        Prefs.SetInt("zeltocrypto", 40); // tokens from the wheel: the reward comes on top
        Tap(SelectMapTouch.LastLevel);
        Assert.True(Screen.SkipInfo1!.ActiveSelf);
        Screen.AShowRewardedForSkipLevel();
        var dialog = NativeAlert.Current!;
        Assert.Equal("Congrats", dialog.Title!.Text);
        Screen.AShowRewardedForSkipLevel(); // a second press before the map reloads
        Assert.Same(dialog, NativeAlert.Current);
        dialog.Answer(button);

        Assert.Equal(2540, Prefs.GetInt("zeltocrypto"));
        Assert.Equal("You WON  <color=yellow>2,500</color>  Zelto Token!", ToastPanel.Instance!.textNor!.Text);
        Assert.Equal(0, Prefs.GetInt("checkForWatchAds"));
        Screen.AShowRewardedForSkipLevel();
        Assert.Null(NativeAlert.Current is { Title.Text: "Congrats" } ? NativeAlert.Current : null);
        Assert.Equal(2540, Prefs.GetInt("zeltocrypto"));
        Assert.False(DataLoader.DataPlayer[SelectMapTouch.LastLevel - 1].Stars > 0);
    }
}
