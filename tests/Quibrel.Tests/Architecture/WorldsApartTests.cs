using Quibrel.Economy;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Services;
using Quibrel.Stage;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Two games on one thread, taking turns: each world keeps its own wallet, services facade, map
/// place and score queue, so what the player does in one is never seen in the other.
/// </summary>
public sealed class WorldsApartTests
{
    [Fact]
    public void Two_worlds_taking_turns_keep_their_own_wallet_services_map_place_and_score_queue()
    {
        using var first = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        first.Host.Step(3);
        var wallet = DataManager.Instance!;
        var services = GameServices.Instance!;
        wallet.AddCoins(25);
        SelectMapTouch.world = 3;
        OnlineScores.Queue.Add(new PendingScore(4, "map", 900, "quibrel-recording 1\n", "build-a"));

        using var second = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        second.Host.Step(3);
        Assert.NotSame(wallet, DataManager.Instance);
        Assert.NotSame(services, GameServices.Instance);
        Assert.Equal(wallet.Coins - 25, DataManager.Instance!.Coins);
        Assert.Equal(1, SelectMapTouch.world);
        Assert.Equal(0, OnlineScores.Queue.Count);
        DataManager.Instance.AddCoins(7);

        // Back in the first game, a few frames on: all of it as it was left.
        first.Host.Step(3);
        Assert.Same(wallet, DataManager.Instance);
        Assert.Same(services, GameServices.Instance);
        Assert.Equal(Prefs.GetInt(PrefKeys.Coins), wallet.Coins);
        Assert.Equal(3, SelectMapTouch.world);
        Assert.Equal(1, OnlineScores.Queue.Count);
        Assert.Equal(900, OnlineScores.Queue.Oldest!.Score);

        // The second game's own seven coins stayed with it.
        second.Host.Step();
        Assert.Equal(wallet.Coins - 25 + 7, DataManager.Instance.Coins);
    }
}
