using System.Numerics;
using Quibrel.Bot;
using Quibrel.Level;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests.Level;

/// <summary>
/// Runs played as in a session (the game's shipped levels, the bot at the controls, menus between
/// runs), each caught as it ends together with the state it ended in, and their recordings played
/// again on a fresh host as the score server plays them.
/// </summary>
public static class RunSession
{
    /// <summary>A run as it ended in the session: what the game reported, and the rules' state hash and the coins held at that moment.</summary>
    public sealed record Ended(FinishedRun Run, string Hash, int Coins);

    /// <summary>Where a recording ended when it was played again alone; the score as the game reports it (a won level's with its time bonus).</summary>
    public sealed record Replayed(long Score, bool Won, bool Lost, string Hash, int Coins);

    /// <summary>Seconds into the run at which <see cref="Play"/> taps an item of the bar it is asked to buy: the bar and the clock are in.</summary>
    const float BuyAtSeconds = 6;

    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Plays the level (or a classic run from it) with the bot until the run ends, chaining onto
    /// whatever the game reports (the shell's sending included); null when it did not end in time.
    /// With <paramref name="buyItem"/>, the item of the bar with that index is tapped once, as a player
    /// buys it, early in the run; with <paramref name="shopFirst"/>, the player first fills the wallet in
    /// the level's shop (at <paramref name="shopAtSeconds"/>): a rewarded advertisement watched to its end
    /// and the first coin package bought. <paramref name="pads"/> presses gamepad buttons at their steps of the run;
    /// <paramref name="player"/> takes the controls from the bot at <paramref name="shopAtSeconds"/> and gives them back when it returns.
    /// </summary>
    /// <remarks>
    /// A map level lost by the clock waits on its lose panel for a continue: with <paramref name="continues"/>
    /// the player presses CONTINUE whenever it is offered (and, with <paramref name="idleFirst"/>, lets the
    /// clock run out before the bot first plays); otherwise, or once none is offered, the player leaves for
    /// the level map, and the run is told as it was lost (its hash and coins are those of that moment).
    /// </remarks>
    public static Ended? Play(HeadlessHost host, int level, bool classic, int botSeed, int maxSeconds = 900, int? buyItem = null, bool shopFirst = false,
        float shopAtSeconds = BuyAtSeconds, bool continues = false, bool idleFirst = false, IReadOnlyList<(int Step, PadButton Button)>? pads = null,
        Action<HeadlessHost>? player = null)
    {
        Ended? ended = null;
        (string Hash, int Coins)? lostAt = null;
        var before = PlayRuns.Finished;
        PlayRuns.Finished = run =>
        {
            ended = new Ended(run, lostAt?.Hash ?? StateHash.Compute(), lostAt?.Coins ?? Quibrel.Economy.DataManager.CurrentCoins);
            before?.Invoke(run);
        };
        try
        {
            Game.SetUpLevel(level, classic);
            Scenes.Load(GlobalConsts.SCENE_PLAY);
            host.Step();
            var bot = new PlayingBot(botSeed);
            for (var i = 0; i < maxSeconds * GameTime.StepsPerSecond && ended == null; i++)
            {
                if (i == (int)(shopAtSeconds * GameTime.StepsPerSecond) && (buyItem != null || shopFirst || player != null))
                {
                    player?.Invoke(host);
                    if (shopFirst) FillWalletInShop(host);
                    if (buyItem is { } item) TapItem(host, item);
                    continue;
                }
                if (pads != null && pads.Any(p => p.Step == i))
                {
                    // A gamepad's buttons at their steps, as the window hands them to the game.
                    foreach (var (_, button) in pads.Where(p => p.Step == i)) Engine.Input.Apply(InputEvent.Pad(button));
                    host.Step();
                    continue;
                }
                if (Engine.Recording is { IsHeld: true } && Round.IsLose)
                {
                    var menu = GameObject.Find("TopPanel")!.GetComponent<Menu>()!;
                    var lostNow = (StateHash.Compute(), Quibrel.Economy.DataManager.CurrentCoins);
                    host.Step(40); // the panel has sprung up
                    if (continues && menu.ContinueOffered)
                    {
                        var paidWithCoins = menu.ContinuePaidWithCoins;
                        Tap(host, "Continue");
                        if (!paidWithCoins) WatchAdToTheEnd(host);
                        idleFirst = false;
                        continue;
                    }
                    lostAt = lostNow;
                    Tap(host, "Home");
                    host.Step(2);
                    continue;
                }
                if (!idleFirst) bot.BeforeFrame();
                // Far faster than real time: an answer the game waits for (the run's ticket) comes at the step after its request.
                WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
                host.Step();
            }
            return ended;
        }
        finally
        {
            PlayRuns.Finished = before;
        }
    }

    /// <summary>Presses and releases the item's button through the input, so the run's recording holds the purchase.</summary>
    static void TapItem(HeadlessHost host, int item)
    {
        Tap(host, ItemBar.ItemNames[item]);
        // A booster the player has not been told of shows its card first: its BUY buys it.
        if (GameObject.Find("TopPanel")?.GetComponent<Menu>() is { BoosterCardOpen: true }) Tap(host, "CardBuy");
    }

    /// <summary>
    /// Opens the shop from the purse, watches a rewarded advertisement to its end and closes it,
    /// buys the first coin package on the store's sheet, dismisses its notice and closes the shop:
    /// every step through the input, as a player does it.
    /// </summary>
    static void FillWalletInShop(HeadlessHost host)
    {
        var before = Quibrel.Economy.DataManager.CurrentCoins;
        Tap(host, "Coins");
        Tap(host, "VideoAds");
        Assert.Equal(0f, Engine.Time.TimeScale);
        WatchAdToTheEnd(host);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal(before + Menu.AdReward, Quibrel.Economy.DataManager.CurrentCoins);
        var package = Quibrel.Services.Catalogue.Default.Find(Quibrel.Services.Catalogue.Package42Coins)!;
        Tap(host, package.Price);
        Tap(host, "Buy");
        Tap(host, "OK");
        Assert.Equal(before + Menu.AdReward + package.Coins, Quibrel.Economy.DataManager.CurrentCoins);
        Tap(host, "CLOSE");
    }

    /// <summary>The rewarded advertisement on the screen is watched to its end and closed.</summary>
    static void WatchAdToTheEnd(HeadlessHost host)
    {
        Assert.NotNull(Engine.FindFirst<Quibrel.Services.HouseAdOverlay>());
        host.Step((int)(new Quibrel.Services.ServicesSettings().RewardedSeconds * GameTime.StepsPerSecond) + 10);
        Tap(host, "CloseAd");
        host.Step(2);
    }

    /// <summary>
    /// Waits (a few seconds at most) for the button to be there and hold still, as a sliding sheet
    /// comes to rest, then presses and releases it through the input.
    /// </summary>
    static void Tap(HeadlessHost host, string label)
    {
        Vector2? seen = null;
        var centre = ScriptQueries.ClickableCentre(label);
        for (var wait = 0; (centre == null || centre != seen) && wait < 5 * GameTime.StepsPerSecond; wait++)
        {
            seen = centre;
            host.Step();
            centre = ScriptQueries.ClickableCentre(label);
        }
        Assert.True(centre != null && centre == seen, $"no button '{label}' to tap" + string.Join("\n", Log.Lines.TakeLast(15)));
        Engine.Input.Apply(InputEvent.Press(centre.Value));
        host.Step();
        Engine.Input.Apply(InputEvent.Release(centre.Value));
        host.Step();
    }

    /// <summary>Plays a recording of one run on a fresh host, started on its level (and with its starting coins) as the score server starts it.</summary>
    public static Replayed Replay(FinishedRun run)
    {
        var script = ScriptFormat.Parse(run.Replay);
        var host = new HeadlessHost(seed: script.Seed ?? 0);
        Game.RegisterScenes();
        Prefs.Store = new MemoryPreferenceStore();
        Credentials.Store = new MemoryCredentialStore();
        Resources.Root = ShippedContent;
        if (script.Coins is { } coins) Assert.Null(Quibrel.Economy.DataManager.StartReplayWith(coins));
        Game.SetUpLevel(run.Level, run.Classic);
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        var runner = new ScriptRunner(script, "replay");
        PlayRuns.Replaying(script, runner);
        var input = new StepInput(runner);
        while (!runner.Finished)
        {
            input.BeforeStep();
            if (runner.Stopped) break;
            host.Step();
        }
        runner.GameEnded();
        Assert.Null(runner.Failure);
        return new Replayed(WinUI.ShownScore(), Round.IsWin, Round.IsLose, StateHash.Compute(), Quibrel.Economy.DataManager.CurrentCoins);
    }
}
