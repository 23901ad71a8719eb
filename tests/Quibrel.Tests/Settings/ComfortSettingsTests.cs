/*
 * Checks that the comfort settings change what the player sees and leave the game itself alone.
 * Most tests write a preference, run effects or hints on a headless board, and compare object
 * counts, poses or frame numbers with values worked out from the full-motion run or from the
 * setting. Preferences are written after the fixture is built and before the effect is spawned.
 * The remaining tests cover autoplay results and what goes on running while the window has lost
 * focus. Sixty host steps make one second.
 */
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Bot;
using Quibrel.Level;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Tests.Board;
using Quibrel.Tests.Level;
using Quibrel.Ui;

namespace Quibrel.Tests.Settings;

/// <summary>What reduced motion, the effect speed and the hint switch change on the board, and what they leave alone.</summary>
public sealed class ComfortSettingsTests
{
    // No move anywhere but the one the test places: its pair is the hint.
    static readonly string[] OneMove = ["0123012", "2301230", "0123012", "2301230", "0123012", "2301230", "0123012", "2351230", "5543012"];

    /// <summary>
    /// Counts direct children only. Objects already marked for destruction are left out, since they
    /// can stay in the tree until the removal is carried out.
    /// </summary>
    static int ActiveChildren(GameObject go, string name) =>
        go.Transform.Children.Count(c => c.GameObject.Name == name && c.GameObject.ActiveSelf && !c.GameObject.IsDestroying);

    [Fact]
    public void Reduced_motion_leaves_the_camera_still_and_throws_a_third_of_the_sparks_and_shards()
    {
        var counts = new Dictionary<bool, (int Sparks, int Shards, bool Shook)>();
        // Full motion runs first in a fresh fixture, and its counts are the baseline for the
        // reduced run.
        foreach (var reduced in new[] { false, true })
        {
            using var board = new BoardFixture();
            Prefs.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
            var rest = Engine.Camera.Position;
            var blast = Effect.SpawnBoom(new Vector3(0f, 0f, 0f), JewelLooks.ExplosionTemplate(), 0.5f)!;
            var shook = false;
            // A shake may pass through the rest position, so one displaced frame out of ten is
            // enough to count as shaking.
            for (var i = 0; i < 10; i++)
            {
                board.Host.Step();
                shook |= Engine.Camera.Position != rest;
            }
            var sparks = ActiveChildren(blast, "Spark");
            JewelLooks.Shatter(Vector3.Zero, 2);
            var shards = ActiveChildren(GameObject.Find("Shatter")!, "Shard");
            counts[reduced] = (sparks, shards, shook);
            // One second is enough for the shake to end; the camera must then be back at exactly
            // its starting place, with no drift.
            board.Host.Step(60);
            Assert.Equal(rest, Engine.Camera.Position);
        }

        Assert.True(counts[false].Shook);
        Assert.False(counts[true].Shook);
        // Sparks are thinned to a third rounded up and shards to a third rounded down: ten of each
        // would leave four sparks and three shards.
        Assert.Equal((counts[false].Sparks + 2) / 3, counts[true].Sparks);
        Assert.Equal(counts[false].Shards / 3, counts[true].Shards);
        // Guards the rounding down: with fewer than three shards at full motion the line above
        // would accept none at all.
        Assert.True(counts[true].Shards >= 1);
    }

    /// <summary>
    /// Returns the root first and then all its descendants, depth first, so a marker nested at any
    /// level is found.
    /// </summary>
    static IEnumerable<GameObject> Tree(GameObject root) => root.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(root);

    [Fact]
    public void Reduced_motion_holds_the_power_up_markers_and_the_hint_still()
    {
        foreach (var reduced in new[] { false, true })
        {
            using var board = new BoardFixture();
            board.Jewels(OneMove);
            Prefs.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
            // Markers only: the jewels under them keep their kind, so the board's one move stays the hint.
            var bomb = JewelSpawn.JewelList[3, 6]!.GetComponent<Jewel>()!;
            var line = JewelSpawn.JewelList[4, 6]!.GetComponent<Jewel>()!;
            // Only objects with a MarkerMove are kept, as these are the ones expected to move; the
            // check below stops an empty selection from passing as stillness.
            var markers = new[] { Effect.SpawnEnchan(bomb.effect[0], bomb)!, Effect.SpawnSet(line, line.effect[6], 3)! }
                .SelectMany(Tree).Where(go => go.GetComponent<MarkerMove>() != null).ToArray();
            Assert.NotEmpty(markers);
            Round.isRun = true;
            Round.supportTimeRp = 0f;
            // The hint is due after 0.2 s without a move, and the 30 steps below give it half a
            // second to appear.
            Round.supportTime = 0.2f;
            board.Host.Step(30);
            var hint = Engine.FindFirst<Touch>()!.Hints.HintPair[0]!.FindChild("Render")!;
            Assert.Equal(Jewel.StateHint, hint.GetComponent<Animator>()!.GetInteger("state"));

            var poses = new List<string>();
            // Twenty samples, three steps apart, cover one second. Rotation, scale and opacity all
            // go into the text, so a pulse or a fade counts as motion too.
            for (var i = 0; i < 20; i++)
            {
                board.Host.Step(3);
                poses.Add(string.Join(";", markers.Select(m => $"{m.Transform.LocalRotation} {m.Transform.LocalScale} {m.GetComponent<SpriteRenderer>()?.Color.A}"))
                    + $"|{hint.Transform.LocalScale} {hint.Transform.LocalRotation}");
            }
            // A single distinct pose means nothing moved. With full motion there must be at least
            // two, which proves that the sampling can see movement.
            Assert.Equal(reduced, poses.Distinct().Count() == 1);
            // Still, the hint stands out from its neighbours.
            if (reduced) Assert.True(hint.Transform.LocalScale.X > 1.05f);
        }
    }

    /// <summary>
    /// The stay is the life divided by the speed: 0.5 s at 50 percent lasts 1 s or 60 frames, at
    /// 100 percent 30 frames, and at 200 percent 15.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(200)]
    public void The_effect_speed_sets_how_fast_a_blast_plays_and_how_long_it_stays(int percent)
    {
        using var board = new BoardFixture();
        Prefs.SetInt(PrefKeys.EffectSpeed, percent);
        const float Life = 0.5f;
        var blast = Effect.SpawnBoom(Vector3.Zero, JewelLooks.ExplosionTemplate(), Life)!;
        var ring = blast.FindChild("Ring")!;
        var ringStart = ring.Transform.LocalScale.X;
        board.Host.Step(6);
        var grown = ring.Transform.LocalScale.X - ringStart;

        var frames = 6;
        // The count starts at the six steps already taken, and the limit of 600 keeps a blast that
        // never ends from hanging the test.
        while (!blast.IsDestroyed && frames < 600)
        {
            board.Host.Step();
            frames++;
        }
        var expected = Life / (percent / 100f) / HeadlessHost.FrameSeconds;
        Assert.InRange(frames, expected - 1, expected + 1);

        // The blast's growth over its first tenth of a second follows the speed too.
        var bloom = ring.GetComponent<Bloom>()!;
        // The share of the ring's growth time that has passed after six frames, with time scaled
        // by the speed and held at 1 once the growth is over.
        var u = Math.Min(1f, 6 * HeadlessHost.FrameSeconds * percent / 100f / bloom.Seconds);
        // A cubic ease-out, quick at first and slow at the end: halfway through its time, u = 0.5,
        // the ring has made 1 - 0.125 = 0.875 of its growth.
        var expectedGrowth = (bloom.To - bloom.From) * (1f - (1f - u) * (1f - u) * (1f - u));
        Assert.Equal(expectedGrowth, grown, 3);
    }

    [Fact]
    public void With_hints_off_no_hint_shows_and_switching_them_off_over_the_pause_puts_one_away()
    {
        using var board = new BoardFixture();
        board.Jewels(OneMove);
        Prefs.SetInt(PrefKeys.Hints, 0);
        Round.isRun = true;
        Round.supportTimeRp = 0f;
        Round.supportTime = 0.2f;
        board.Host.Step(60);
        var touch = Engine.FindFirst<Touch>()!;
        // The pair is still found (a board without moves is still noticed), but it stays at rest.
        Assert.All(touch.Hints.HintPair, h => Assert.NotNull(h));
        Assert.All(touch.Hints.HintPair, h => Assert.Equal(Jewel.StateRest, h!.FindChild("Render")!.GetComponent<Animator>()!.GetInteger("state")));

        Prefs.SetInt(PrefKeys.Hints, 1);
        // The pair found with hints off is dropped and both timers are set again, so that the
        // search runs afresh under the new setting.
        touch.Hints.ClearHint();
        Round.supportTimeRp = 0f;
        Round.supportTime = 0.2f;
        board.Host.Step(60);
        Assert.All(touch.Hints.HintPair, h => Assert.Equal(Jewel.StateHint, h!.FindChild("Render")!.GetComponent<Animator>()!.GetInteger("state")));

        // Goes through the real pause and settings panels and never resumes the level, so the hint
        // has to be put away by the switch itself and not by play going on.
        touch.Pause.ClickedPause();
        board.Host.Step(20);
        var pause = touch.Pause.Panel!.GetComponent<PauseUI>()!;
        board.Host.Click(touch.Pause.Panel.FindChild("Panel")!.FindChild("Settings")!.GetComponent<UIButton>()!);
        board.Host.Step(20); // popped in
        board.Host.Click(pause.Settings!.GameObject.FindChild("Panel")!.FindChild("HINTS")!.FindChild("Switch")!.GetComponent<UIButton>()!);
        board.Host.Click(pause.Settings.GameObject.FindChild("Panel")!.FindChild("Done")!.GetComponent<UIButton>()!);
        Assert.All(touch.Hints.HintPair, h => Assert.Equal(Jewel.StateRest, h!.FindChild("Render")!.GetComponent<Animator>()!.GetInteger("state")));
    }

    /// <summary>
    /// Both runs use the same level and seed with visuals on, so a setting that drew from the
    /// game's random numbers or shifted its timing would make the results differ.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 200, 1, 0)]
    [InlineData(1, 3, 50, 0, 0)]
    [InlineData(42, 2, 150, 1, 1)]
    public void No_setting_changes_the_game_a_seed_plays(int level, int seed, int speed, int reduced, int hints)
    {
        Log.ToConsole = false;
        var plain = Autoplay.Run(level, seed, classic: false, visuals: true);
        // The settings go into a store given to the second run alone, which leaves the plain run
        // on its own defaults.
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.EffectSpeed, speed);
        store.SetInt(PrefKeys.ReducedMotion, reduced);
        store.SetInt(PrefKeys.Hints, hints);
        var comfortable = Autoplay.Run(level, seed, classic: false, visuals: true, store: store);
        Assert.Equal(plain, comfortable);
    }

    [Fact]
    public void A_menu_rests_while_the_window_is_away_and_its_saves_keep_their_schedule()
    {
        using var game = new GameFixture();
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(5);
        game.Host.Click(GameObject.Find("SettingsBtn")!.GetComponent<UIButton>()!);
        var body = Engine.FindFirst<SettingsPanel>()!.GameObject.FindChild("Panel")!;
        game.Host.LoseFocus();
        // Just one step after the focus goes, the panel is still popping in, so a frozen scale can
        // be told from a finished one.
        game.Host.Step();
        var scale = body.Transform.LocalScale;
        var time = Engine.Time.UnscaledTime;
        // A first milestone is written at once; the next waits out a second of steps, away or not.
        Prefs.SetInt("CoinInGame", 12);
        Prefs.Milestone();
        game.Host.Step();
        var writes = Prefs.MilestoneWrites;
        Prefs.SetInt("CoinInGame", 13);
        Prefs.Milestone();
        // Two seconds of steps let the waiting milestone through once. The unscaled clock stands
        // still meanwhile, so the save delay cannot be measured by it.
        game.Host.Step(120);

        Assert.Equal(time, Engine.Time.UnscaledTime);
        Assert.Equal(scale, body.Transform.LocalScale);
        Assert.True(scale.X < 1f, "the panel had not finished popping in when the focus went");
        Assert.Equal(writes + 1, Prefs.MilestoneWrites);

        game.Host.RegainFocus();
        game.Host.Step(30);
        Assert.True(Engine.Time.UnscaledTime > time);
        Assert.Equal(1f, body.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// With pausing on focus loss switched off, the level must not rest as a menu does.
    /// MapLoader.time counts down, so the time played is the earlier value minus the later one.
    /// </summary>
    [Fact]
    public void A_level_that_plays_on_unwatched_keeps_its_clock_running_while_away()
    {
        using var game = PlayHud.Start();
        Prefs.SetInt(PrefKeys.PauseOnFocusLoss, 0);
        game.RunToClock();
        game.Host.Step();
        var before = MapLoader.time;
        game.Host.LoseFocus();
        game.Host.Step(60);
        Assert.False(Touch.isPause);
        // Sixty steps should take about one second off the clock; 0.9 leaves room for rounding and
        // a step's delay.
        Assert.True(before - MapLoader.time > 0.9f, $"the clock ran {before - MapLoader.time} s in a second away");
    }
}
