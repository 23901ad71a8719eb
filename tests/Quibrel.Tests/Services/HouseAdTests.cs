/*
 * Checks how the desktop's own advertisements load, count down, pay and close, and how the banner
 * follows the screens. Level starts a game on a DesktopServices with short times; a test then asks
 * for an advertisement through the facade or the menu and follows it in services.HouseAds.Playing.
 * An advertisement on screen holds the time scale at 0 and closing it brings back 1. The package,
 * the facade and Menu.isWatchAds are static, so they are shared with whatever else runs in the
 * process.
 */
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Services;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Services;

/// <summary>The desktop's own advertisements under the facade, on the headless host.</summary>
public sealed class HouseAdTests
{
    /// <summary>
    /// The waits below follow from these times: 1.1 s outlasts the load, 3 * 60 + 1 steps the
    /// rewarded countdown and 2 * 60 + 1 steps the interstitial one.
    /// </summary>
    static readonly ServicesSettings Quick = new() { AdLoadSeconds = 1f, RewardedSeconds = 3f, InterstitialCloseAfter = 2f };

    /// <summary>
    /// The package is installed through beforeLoad so that the level comes up on these services.
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    static (GameFixture Game, DesktopServices Services) Level(ServicesSettings settings)
    {
        var services = new DesktopServices(null, settings);
        var game = PlayHud.Start(beforeLoad: () => GameServices.Package = services);
        game.Host.Step();
        return (game, services);
    }

    /// <summary>
    /// Looked up on each use, so it follows the current game; use it after Level has returned.
    /// </summary>
    static GameServices Facade => GameServices.Instance!;

    [Fact]
    public void An_advertisement_is_ready_only_after_its_load_time()
    {
        var (game, _) = Level(Quick);
        using var _ = game;
        Facade.LoadRewardedVideoAds();
        // The two waits straddle the load time of 1 s: 0.9 s is short of it, and 0.9 + 0.2 = 1.1 s
        // is past it.
        game.Host.RunSeconds(0.9f);
        Assert.False(Facade.IsRewardedReady);
        game.Host.RunSeconds(0.2f);
        Assert.True(Facade.IsRewardedReady);
    }

    [Fact]
    public void The_shops_video_button_lights_up_once_an_advertisement_has_loaded()
    {
        var (game, _) = Level(Quick);
        using var _g = game;
        PlayHud.Menu.ClickedShop();
        Assert.False(PlayHud.Menu.AdsBtn!.Interactable);
        // The test asks for no load itself, so the button can light up only if the game has
        // started one.
        game.Host.RunSeconds(1.1f);
        Assert.True(PlayHud.Menu.AdsBtn.Interactable);
    }

    [Fact]
    public void With_no_fill_nothing_is_ever_ready_and_asking_shows_nothing()
    {
        var (game, services) = Level(Quick with { RewardedFill = AdFill.Never });
        using var _ = game;
        // Set by hand to see that it survives: closing an advertisement clears this flag, but here
        // none is ever shown.
        Menu.isWatchAds = 1;
        Facade.ShowRewardedAds();
        game.Host.RunSeconds(3f);
        Assert.False(Facade.IsRewardedReady);
        Facade.ShowRewardedAds();
        Assert.Null(services.HouseAds.Playing);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(1, Menu.isWatchAds);
    }

    [Fact]
    public void A_rewarded_one_closed_before_its_countdown_ends_pays_nothing()
    {
        var (game, services) = Level(Quick);
        using var _ = game;
        Facade.LoadRewardedVideoAds();
        game.Host.RunSeconds(1.1f);
        PlayHud.Menu.ClickedVideoAds();
        var ad = services.HouseAds.Playing!;
        Assert.Equal(0f, Engine.Time.TimeScale);
        var clock = MapLoader.time;
        // The countdown runs on real time while the level clock is frozen, so 60 steps take 3 s
        // down to 2 s and leave MapLoader.time alone.
        game.Host.Step(60); // a real second passes; the game's time stands still
        Assert.Equal(clock, MapLoader.time);
        Assert.Equal("Reward in 2 s", ad.Countdown!.Text);
        ad.Close();
        game.Host.Step(2);
        Assert.Equal(0, DataManager.Instance!.Coins);
        Assert.Equal(0, Menu.isWatchAds);
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void A_rewarded_one_watched_to_the_end_pays_when_closed()
    {
        var (game, services) = Level(Quick);
        using var _ = game;
        Facade.LoadRewardedVideoAds();
        game.Host.RunSeconds(1.1f);
        PlayHud.Menu.ClickedVideoAds();
        var ad = services.HouseAds.Playing!;
        // One step beyond the 180 that make up 3 s, so the countdown is certainly over.
        game.Host.Step(3 * 60 + 1);
        Assert.Equal("Reward earned", ad.Countdown!.Text);
        Assert.Equal(1f, ad.Progress!.FillAmount);
        Engine.Input.PressBack(); // Escape closes it as the button does
        game.Host.Step(3);
        Assert.Null(services.HouseAds.Playing);
        Assert.Equal(Menu.AdReward, DataManager.Instance!.Coins);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Null(NativeAlert.Current); // the back key closed the advertisement and asked nothing else
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_countdown_is_over()
    {
        var (game, services) = Level(Quick);
        using var _ = game;
        Facade.LoadInterstitial();
        game.Host.RunSeconds(1.1f);
        Facade.ShowInterstitials();
        var ad = services.HouseAds.Playing!;
        Assert.False(ad.CloseButton!.GameObject.ActiveSelf);
        Assert.Equal("Close in 2 s", ad.Countdown!.Text);
        game.Host.Step(2 * 60 + 1);
        Assert.True(ad.CloseButton.GameObject.ActiveSelf);
        // Clicked through the host, whose result confirms that the button could be reached,
        // instead of calling Close directly.
        Assert.True(game.Host.Click(ad.CloseButton));
        game.Host.Step(2);
        Assert.Null(services.HouseAds.Playing);
        Assert.Equal(1f, Engine.Time.TimeScale);
        // Loading and closing an interstitial must not make a rewarded advertisement ready.
        Assert.False(Facade.IsRewardedReady);
    }

    [Fact]
    public void The_banner_shows_on_the_home_screen_and_hides_when_a_level_starts()
    {
        // Level is not used because it starts inside a level, and the banner has to be seen on the
        // home screen first.
        var services = new DesktopServices(null, Quick);
        using var game = new GameFixture();
        GameServices.Package = services;
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.RunSeconds(1.1f);
        var banner = Engine.FindFirst<BannerStrip>()!;
        Assert.True(banner.GameObject.ActiveInHierarchy);
        Assert.Contains(banner.Text!.Text, BannerStrip.Lines);

        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        Game.SetUpLevel(1, classic: false);
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        game.Host.Step(2);
        // The strip found on the home screen is asked again after the scene change, so it has to
        // outlive that screen. The service's own flag must agree with what is displayed.
        Assert.False(banner.GameObject.ActiveInHierarchy);
        Assert.False(services.Ads.BannerShown);
    }
}
