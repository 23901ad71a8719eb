/*
 * Enters the classic level from the home scene six times and checks when the full-screen
 * advertisement appears. Each pass makes one ready, notes the play count, starts the load, and
 * finishes any advertisement that shows so the play scene can open.
 */
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Services;
using Quibrel.Stage;
using Quibrel.Tests.Services;

namespace Quibrel.Tests.Shell;

public sealed class LoadingInterstitialTests
{
    [Fact]
    public void The_loading_screen_whooshes_each_time_and_shows_an_interstitial_only_once_more_than_three_plays_are_counted()
    {
        var fake = new FakeServices();
        using var game = new GameFixture();
        game.AddMap("classic", GameFixture.Fill("1 1 1 1 1 1 1"));
        GameServices.Package = fake;
        var shownAt = new List<int>();
        for (var entry = 1; entry <= 6; entry++)
        {
            Scenes.LoadNow(GlobalConsts.SCENE_HOME);
            game.Host.Step();
            fake.FakeAds.Ready.Add(AdKind.Interstitial);
            game.Host.Audio.Played.Clear();
            // Read before the load, because reaching the play scene adds one. The count runs from
            // 0 to 5 over the six entries, so only the last two, at 4 and 5, exceed three.
            var counted = DataManager.Instance!.PlayTimes;

            Engine.FindFirst<HomeMenu>()!.LoadClassicScene();

            Assert.Contains(game.Host.Audio.Played, p => p.Clip == "ButtonMove");
            if (fake.FakeAds.Showing == AdKind.Interstitial)
            {
                shownAt.Add(counted);
                // Far more frames than a load needs, so staying at home shows that the load is
                // held back.
                game.Host.Step(180);
                Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName); // the load waits for the advertisement
                fake.FakeAds.Complete();
            }
            Assert.True(game.Host.RunUntil(() => Scenes.ActiveName == GlobalConsts.SCENE_PLAY, 200));
            game.Host.Step();
            Assert.Equal(counted + 1, DataManager.Instance!.PlayTimes);
        }
        Assert.Equal([4, 5], shownAt);
    }
}
