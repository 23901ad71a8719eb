/*
 * Checks that a coin text stops listening to the wallet once its scene is gone. Each case keeps
 * the text of a first scene, loads a second, adds coins and compares the two texts; the pairs
 * cover leaving for the same scene and for the other one.
 */
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Economy;

public sealed class CoinDisplayTests
{
    /// <summary>
    /// The play scene shows its coins through the Menu on TopPanel, other scenes through a
    /// CoinLabel.
    /// </summary>
    static UIText CoinText(string scene) => scene == GlobalConsts.SCENE_PLAY
        ? GameObject.Find("TopPanel")!.GetComponent<Menu>()!._coinInMain!
        : Engine.FindFirst<CoinLabel>()!.Text!;

    static void Load(GameFixture game, string scene)
    {
        if (scene == GlobalConsts.SCENE_PLAY) game.StartLevel("plain");
        else Scenes.LoadNow(scene);
        game.Host.Step();
    }

    [Theory]
    [InlineData(GlobalConsts.SCENE_PLAY, GlobalConsts.SCENE_PLAY)]
    [InlineData(GlobalConsts.SCENE_PLAY, GlobalConsts.SCENE_HOME)]
    [InlineData(GlobalConsts.SCENE_HOME, GlobalConsts.SCENE_HOME)]
    [InlineData(GlobalConsts.SCENE_HOME, GlobalConsts.SCENE_PLAY)]
    public void A_coin_display_that_left_with_its_scene_stops_following_the_wallet(string first, string then)
    {
        using var game = new GameFixture();
        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        // Stored before the first load, so the wallet starts from 500.
        Prefs.SetInt("CoinInGame", 500);
        Load(game, first);
        var gone = CoinText(first);
        Assert.Equal("500", gone.Text);

        Load(game, then);
        Assert.True(gone.GameObject.IsDestroyed);
        DataManager.Instance!.AddCoins(1000);

        // The old text still reads 500, while the live one shows 500 + 1000 with a thousands
        // separator.
        Assert.Equal("500", gone.Text);
        Assert.Equal("1,500", CoinText(then).Text);
    }
}
