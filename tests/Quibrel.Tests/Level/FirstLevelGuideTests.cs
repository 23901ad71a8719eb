/*
 * Plays the opening levels with the guide switched on by a replay script, and checks its lines,
 * its hand, its hold on the clock and the stored record of what is done. StartLevel installs the
 * script before the scene loads, and Play can then load further levels in the same game. Moves
 * come from the bot, while Skip, the help page and the devices are driven by clicks and input
 * events. The progress is a string of five digits, one for each level, where 1 means done.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Bot;
using Quibrel.Level;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Tests.Level;

/// <summary>The guide of the first levels: it speaks on a profile's first play, steps on with the player's moves, holds the clock, and is done for good.</summary>
public sealed class FirstLevelGuideTests
{
    /// <summary>
    /// Looked up afresh on each read, because loading another level replaces the scene and its
    /// menu.
    /// </summary>
    static FirstLevelGuide Guide => GameObject.Find("TopPanel")!.GetComponent<Menu>()!.Guide!;

    /// <summary>A fresh profile's play of the level, as a player's recording names it: no guide done yet.</summary>
    static GameFixture StartLevel(int level)
    {
        var game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        // The guide line sets all five digits to not done; the quit lies far beyond the time these
        // tests play.
        var script = ScriptFormat.Parse("seed 1\nguide 00000\nat 9999 quit\n");
        PlayRuns.Replaying(script, new ScriptRunner(script, "player"));
        Play(game, level);
        return game;
    }

    /// <summary>
    /// The level must be chosen before the scene loads. The 320 frames are the 300 of the 5 s wait
    /// and 20 to spare, and the closing check makes sure that callers begin with a running round.
    /// </summary>
    static void Play(GameFixture game, int level)
    {
        Game.SetUpLevel(level, classic: false);
        Scenes.Load(GlobalConsts.SCENE_PLAY);
        // The clock starts 5 s into the level (a flag the level before may have left up until then).
        game.Host.Step(320);
        Assert.True(Round.isRun);
    }

    /// <summary>The bot plays until the board has kept one more of its moves.</summary>
    static void OneMove(GameFixture game, PlayingBot bot)
    {
        var touch = Engine.FindFirst<Touch>()!;
        var before = touch.Swap.MovesKept;
        // Gives up after 1800 frames, or 30 s, so a stuck bot fails the count below and does not
        // hang the test.
        for (var i = 0; i < 60 * 30 && touch.Swap.MovesKept == before; i++)
        {
            bot.BeforeFrame();
            game.Host.Step();
        }
        Assert.Equal(before + 1, touch.Swap.MovesKept);
        // One more frame lets the guide take notice of the move before the caller reads its line.
        game.Host.Step();
    }

    [Fact]
    public void Level_one_first_speaks_of_the_swap_holds_the_clock_steps_on_with_each_move_and_is_done_for_good()
    {
        using var game = StartLevel(1);
        Assert.True(Guide.Speaking);
        Assert.Contains("Swap", Guide.Line);
        var clock = MapLoader.time;
        game.Host.Step(120);
        // Two seconds of frames pass without the clock moving, although the round counts as
        // running.
        Assert.Equal(clock, MapLoader.time);

        var bot = new PlayingBot(1);
        OneMove(game, bot);
        // Lines is indexed by level and then by step, both from 0, so this is level 1's second
        // line. The clock stays held until that step is done too.
        Assert.Equal(FirstLevelGuide.Lines[0][1], Guide.Line);
        Assert.Equal(clock, MapLoader.time);
        OneMove(game, bot);
        Assert.False(Guide.Speaking);
        game.Host.Step(60);
        Assert.True(MapLoader.time < clock);
        // Only the first digit has turned, so level 2 must still speak when it is played below.
        Assert.Equal("10000", Prefs.GetString(PrefKeys.GuideDone));

        Play(game, 1);
        Assert.False(Guide.Speaking);
        Assert.Equal("10000", FirstLevelGuide.State);
        Play(game, 2);
        Assert.Equal(FirstLevelGuide.Lines[1][0], Guide.Line);
    }

    /// <summary>Where the hand's painted fingertip lies in the world.</summary>
    static Vector2 Fingertip(GameObject hand)
    {
        // HandTip is a fraction of the picture measured from its top left, while the position is
        // the picture's middle and world Y grows upwards. A tip at (0.25, 0) would lie a quarter
        // of the width to the left and half the height above the middle.
        var at = hand.Transform.Position;
        var art = GameArt.Hand;
        return new Vector2(at.X + (GameArt.HandTip.X - 0.5f) * art.Width, at.Y + (0.5f - GameArt.HandTip.Y) * art.Height);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hand_puts_its_fingertip_on_the_jewel_of_the_move_and_taps_towards_it_unless_motion_is_reduced(bool reduced)
    {
        using var game = StartLevel(1);
        Prefs.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
        // The hand does not show at once, so the preference set just above is in force before it
        // appears.
        Assert.True(game.Host.RunUntil(() => GameObject.Find("GuideHand") is { ActiveSelf: true }, 600), "the hand never showed");
        var hand = GameObject.Find("GuideHand")!;
        Assert.Equal(GameArt.Hand, hand.GetComponent<SpriteRenderer>()!.Sprite);
        var jewel = Engine.FindFirst<Touch>()!.Hints.HintPair[0]!.Transform.Position;

        var distances = new List<float>();
        // Half a second of samples: the largest and smallest distance together give the length of
        // the tap.
        for (var i = 0; i < 30; i++)
        {
            game.Host.Step();
            distances.Add(Vector2.Distance(Fingertip(hand), new Vector2(jewel.X, jewel.Y)));
        }
        // Always on the jewel's own cell (half a cell round its middle), never on a neighbour's.
        Assert.All(distances, d => Assert.InRange(d, 0f, 0.45f));
        var travel = distances.Max() - distances.Min();
        if (reduced) Assert.Equal(0f, travel);
        else Assert.InRange(travel, 0.1f, 0.2f);
    }

    [Fact]
    public void The_controls_cards_HELP_page_reads_the_guide_again_and_can_bring_it_back()
    {
        using var game = StartLevel(3);
        // Skipping first turns all five digits to 1, so the reset to zeros at the end can be seen.
        game.Host.Click(GameObject.Find("GuideSkip")!.GetComponent<UIButton>()!);
        Assert.Equal("11111", Prefs.GetString(PrefKeys.GuideDone));
        ControlsHelp.Open();
        game.Host.Step(30);
        var card = GameObject.Find("ControlsCard")!;
        game.Host.Click(card.FindChild("Panel")!.FindChild("Help")!.GetComponent<UIButton>()!);
        Assert.True(ControlsHelp.ShowsHelp);
        var page = card.FindChild("Panel")!.FindChild("HelpPage")!;
        // The page splits a guide line over two text objects; joined with a space they must give
        // the line the guide speaks.
        var first = page.FindChild("Help0a")!.GetComponent<UIText>()!.Text + " " + page.FindChild("Help0b")!.GetComponent<UIText>()!.Text;
        Assert.Equal(FirstLevelGuide.Lines[0][0], first);

        game.Host.Click(page.FindChild("HelpAgain")!.GetComponent<UIButton>()!);
        Assert.False(ControlsHelp.IsOpen);
        Assert.Equal("00000", Prefs.GetString(PrefKeys.GuideDone));
    }

    [Theory]
    [InlineData("key", FirstLevelGuide.KeyboardSwap)]
    [InlineData("pad", FirstLevelGuide.PadSwap)]
    public void Keyboard_and_gamepad_players_read_their_own_controls(string hand, string line)
    {
        using var game = StartLevel(1);
        // The guide words its line for the device last used, so a single press is enough to change
        // it.
        Engine.Input.Apply(hand == "key" ? InputEvent.KeyPress(EditKey.Left) : InputEvent.Pad(PadButton.Left));
        game.Host.Step();
        Assert.Equal(line, Guide.Line);
        Assert.Contains("Swap", line);
    }

    [Fact]
    public void Skip_ends_every_first_levels_guide_and_lets_the_clock_run()
    {
        using var game = StartLevel(3);
        Assert.Equal(FirstLevelGuide.Lines[2][0], Guide.Line);
        game.Host.Click(GameObject.Find("GuideSkip")!.GetComponent<UIButton>()!);
        Assert.False(Guide.Speaking);
        // Read after the skip, so the fall measured over the next second comes from the released
        // clock.
        var clock = MapLoader.time;
        game.Host.Step(60);
        Assert.True(MapLoader.time < clock);
        Assert.Equal("11111", Prefs.GetString(PrefKeys.GuideDone));
    }

    /// <summary>
    /// The cases are a level past the fifth, no script, a script without a guide line, one with
    /// nothing done, and one where level 1 is already done. Only the fourth makes the guide speak.
    /// </summary>
    [Theory]
    [InlineData(6, "seed 1\nguide 00000\nat 100 quit\n", false)]
    [InlineData(1, null, false)]
    [InlineData(1, "seed 1\nat 100 quit\n", false)]
    [InlineData(1, "seed 1\nguide 00000\nat 100 quit\n", true)]
    [InlineData(1, "seed 1\nguide 10000\nat 100 quit\n", false)]
    public void It_speaks_on_the_first_five_levels_only_and_as_a_script_names_it(int level, string? script, bool speaks)
    {
        using var game = new GameFixture();
        Resources.Root = RunSession.ShippedContent;
        if (script != null)
        {
            var parsed = ScriptFormat.Parse(script);
            PlayRuns.Replaying(parsed, new ScriptRunner(parsed, "script"));
        }
        Play(game, level);
        Assert.Equal(speaks, Guide.Speaking);
    }
}
