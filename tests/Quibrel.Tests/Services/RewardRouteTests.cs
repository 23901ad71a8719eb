/*
 * Follows an advertisement from the request to the reward, with FakeServices in place of real
 * ones. A screen raises its static flag and asks GameServices for a rewarded advertisement, and
 * the test ends it with Complete or Skip. Complete pays each route whose flag is up, in a fixed
 * order, and lowers the flags; Skip lowers them and pays nothing. The time scale and the volumes
 * are zero while one is showing, and the tests check how they come back.
 */
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Services;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Services;

public sealed class RewardRouteTests
{
    /// <summary>A level on the HUD with the fake services under the facade and a wallet of <paramref name="coins"/>.</summary>
    static (GameFixture Game, FakeServices Fake) Level(int coins = 0)
    {
        var fake = new FakeServices();
        // Wallet and sound switches are written before the level loads, so the level starts with
        // them.
        var game = PlayHud.Start(beforeLoad: () =>
        {
            GameServices.Package = fake;
            Prefs.SetInt("CoinInGame", coins);
            Prefs.SetInt("MUSIC", 1);
            Prefs.SetInt("SOUND", 1);
        });
        game.Host.Step();
        return (game, fake);
    }

    /// <summary>
    /// Read anew on each use, so it follows GameServices.Instance if that changes.
    /// </summary>
    static GameServices Facade => GameServices.Instance!;

    [Fact]
    public void One_watched_advertisement_pays_every_raised_route_and_lowers_their_flags()
    {
        var (game, fake) = Level();
        using var _ = game;
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        // Raised by hand, while the click below raises Menu.isWatchAds. Two routes are then up:
        // one pays Menu.AdReward coins, the other sets checkForWatchAds to 1.
        SelectMapTouch.isWatchAds = 1;
        PlayHud.Menu.ClickedVideoAds();

        Assert.Equal(AdKind.Rewarded, fake.FakeAds.Showing);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.Equal(0f, MusicController.Music!.Source.Volume);
        Assert.Equal(0f, SoundController.Sound!.Source.Volume);

        fake.FakeAds.Complete();
        Assert.Equal(0, Menu.isWatchAds);
        Assert.Equal(0, SelectMapTouch.isWatchAds);
        Assert.Equal(Menu.AdReward, DataManager.Instance!.Coins);
        Assert.Equal(1, Prefs.GetInt("checkForWatchAds"));
        // The coins are compared with the constant above, but the texts are written out, so a
        // change of AdReward from 5 has to be made here too.
        Assert.Equal("5", PlayHud.Menu._coinInMain!.Text);
        Assert.Equal("5", PlayHud.Menu._coinShop!.Text);
        Assert.Equal("YOUR COINS: 5", PlayHud.Menu._coinInPaused!.Text);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Contains(AdKind.Rewarded, fake.FakeAds.Loads); // the next one is asked for
    }

    [Fact]
    public void With_every_flag_up_one_advertisement_pays_the_level_shop_the_home_coins_the_spin_and_the_skip_in_that_order()
    {
        var (game, fake) = Level();
        using var _ = game;
        var paid = new List<string>();
        // Each route is copied with a Pay that notes its name and then runs the real one, so the
        // order can be read while the payment stays the same.
        GameServices.RewardRoutes = GameServices.RewardRoutes.Select(r => r with
        {
            Pay = () =>
            {
                paid.Add(r.Name);
                r.Pay();
            },
        }).ToList();
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        (HomePopup.isWatchAds, HomePopup.isShowForSpin, SelectMapTouch.isWatchAds) = (1, 1, 1);
        PlayHud.Menu.ClickedVideoAds();

        fake.FakeAds.Complete();

        Assert.Equal(["Menu.isWatchAds", "HomePopup.isWatchAds", "HomePopup.isShowForSpin", "SelectMapTouch.isWatchAds"], paid);
        Assert.Equal((0, 0, 0, 0), (Menu.isWatchAds, HomePopup.isWatchAds, HomePopup.isShowForSpin, SelectMapTouch.isWatchAds));
        Assert.Equal(1, Prefs.GetInt("checkForWatchAds"));
    }

    [Fact]
    public void A_skipped_advertisement_pays_nothing_and_lowers_every_flag()
    {
        var (game, fake) = Level();
        using var _ = game;
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        SelectMapTouch.isWatchAds = 1;
        PlayHud.Menu.ClickedVideoAds();
        // The flags have to fall here too. One left up would be paid by the next advertisement
        // watched, which may be for something else.
        fake.FakeAds.Skip();

        Assert.Equal(0, Menu.isWatchAds);
        Assert.Equal(0, SelectMapTouch.isWatchAds);
        Assert.Equal(0, DataManager.Instance!.Coins);
        Assert.Equal(0, Prefs.GetInt("checkForWatchAds"));
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void Not_ready_shows_nothing_and_keeps_the_flag_up_until_the_next_watched_advertisement_pays_it_too()
    {
        var (game, fake) = Level();
        using var _ = game;
        SelectMapTouch.isWatchAds = 1;
        // Nothing is in Ready, so this only asks for a load. Time is not stopped either, as there
        // would be no end of an advertisement to start it again.
        Facade.ShowRewardedAds();

        Assert.Null(fake.FakeAds.Showing);
        Assert.Contains(AdKind.Rewarded, fake.FakeAds.Loads);
        Assert.Equal(1, SelectMapTouch.isWatchAds);
        Assert.Equal(1f, Engine.Time.TimeScale);
        // Thirty frames show that the request does not lapse with time; it waits for an
        // advertisement that is watched.
        game.Host.Step(30);
        Assert.Equal(1, SelectMapTouch.isWatchAds);

        // Another screen asks once one is ready: both are paid.
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        PlayHud.Menu.ClickedVideoAds();
        fake.FakeAds.Complete();
        Assert.Equal(1, Prefs.GetInt("checkForWatchAds"));
        Assert.Equal(Menu.AdReward, DataManager.Instance!.Coins);
        Assert.Equal(0, SelectMapTouch.isWatchAds);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void After_an_advertisement_the_sound_follows_the_stored_switches_and_the_game_runs_even_if_it_was_paused(int music, int sound)
    {
        var (game, fake) = Level();
        using var _ = game;
        // The switches change after the level has loaded, so a row with 0 passes only if they are
        // read again when the advertisement ends, and not if the earlier volume is put back.
        Prefs.SetInt("MUSIC", music);
        Prefs.SetInt("SOUND", sound);
        Engine.Time.TimeScale = 0f; // paused before the advertisement
        fake.FakeAds.Ready.Add(AdKind.Interstitial);
        Facade.ShowInterstitials();
        fake.FakeAds.Complete();

        // The scale was 0 before the advertisement and is 1 after it: the end sets it to 1 and
        // does not restore the earlier value.
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(music, MusicController.Music!.Source.Volume);
        Assert.Equal(sound, SoundController.Sound!.Source.Volume);
        Assert.Contains(AdKind.Interstitial, fake.FakeAds.Loads);
    }

    [Fact]
    public void A_second_facade_made_by_a_later_scene_removes_itself_and_the_first_keeps_its_subscriptions()
    {
        var (game, fake) = Level();
        using var _ = game;
        // Held in a local because Facade would return whatever Instance is after the scene change,
        // and the comparison would prove nothing.
        var first = Facade;
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(2);

        Assert.Same(first, GameServices.Instance);
        Assert.Single(Engine.FindAll<GameServices>());
        // One subscriber and one initialization show that the later facade left nothing attached.
        // A second subscription would have each advertisement handled twice.
        Assert.Equal(1, fake.FakeAds.Subscribers);
        Assert.Equal(1, fake.Initializations);
    }
}
