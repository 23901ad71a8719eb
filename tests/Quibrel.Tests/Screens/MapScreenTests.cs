/*
 * Drives the world and map screens over a stored table of 297 levels, split into three worlds of
 * 99. A test builds a game, sets preferences, opens a scene, steps frames and then reads scene
 * objects and the static state of the screens. Preferences and the world have to be set before the
 * scene opens, because the tests check what the screen took up at that moment. Worlds count from
 * zero in WorldData.world and the WORLD preference, but from one in SelectMapTouch.world and in
 * the names of the group preferences.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.Level;
using Quibrel.Tests.LevelRecords;

namespace Quibrel.Tests.Screens;

public sealed class MapScreenTests
{
    /// <summary>
    /// The strip stands five units further left for each page, so stored world 2 expects X at -10.
    /// </summary>
    [Theory]
    [InlineData(0, -0f)]
    [InlineData(2, -10f)]
    public void The_world_screen_opens_on_the_stored_world(int stored, float stripX)
    {
        using var game = MapScreen.Game();
        Prefs.SetInt("WORLD", stored);
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);

        Assert.Equal(stored, WorldTouch.WorldIndex);
        Assert.Equal(new Vector3(stripX, -0.8f, 0f), MapScreen.Strip("WorldParent").Transform.LocalPosition);
        Assert.Equal(stored, MapScreen.CurrentDot(3));
        Assert.Equal(GameArt.WorldTitles[stored], GameObject.Find("Title")!.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Each_world_remembers_its_own_group_page()
    {
        // The key holds the world's number counted from one, so WORLD2GROUPMAP belongs to world
        // index 1. At 5.5 units a group, page 3 puts the strip at -16.5. Nothing is stored here
        // for world 0, which opens on page 0.
        using var game = MapScreen.Game();
        Prefs.SetInt("WORLD2GROUPMAP", 3);
        game.Open(GlobalConsts.SCENE_MAP_SELECT, world: 1);

        Assert.Equal(2, SelectMapTouch.world);
        Assert.Equal(3, SelectMapTouch.GroupIndex);
        Assert.Equal(new Vector3(-16.5f, 0.09f, -1f), MapScreen.Strip("GroupParent").Transform.LocalPosition);

        game.Open(GlobalConsts.SCENE_MAP_SELECT, world: 0);
        Assert.Equal(0, SelectMapTouch.GroupIndex);
    }

    /// <summary>
    /// The static index moves only when the slide arrives. Loading the scene again before that
    /// leaves the stored preference as the source of the new page, so it must be written when the
    /// drag turns the page.
    /// </summary>
    [Fact]
    public void A_page_turned_is_stored_at_once_so_leaving_mid_slide_comes_back_to_it()
    {
        using var game = MapScreen.Game();
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);
        game.Drag(-40f);

        game.Open(GlobalConsts.SCENE_WORLD_SELECT);

        Assert.Equal(1, WorldTouch.WorldIndex);
        Assert.Equal(-5f, MapScreen.Strip("WorldParent").Transform.LocalPosition.X);
    }

    [Fact]
    public void A_tap_on_an_open_world_opens_its_map_and_a_locked_world_shakes()
    {
        using var game = MapScreen.Game(t => t[99].UnLocked = true); // world 2 open, world 3 locked
        Prefs.SetInt("WORLD", 2);
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);

        var locked = GameObject.Find("World3")!;
        Assert.Equal("Locked", locked.GetChild(1).GetComponent<UIText>()!.Text);
        ExpectRefusal(game, locked, () => game.Host.Tap(MapScreen.Middle));
        Assert.Equal(GlobalConsts.SCENE_WORLD_SELECT, Scenes.ActiveName);

        Prefs.SetInt("WORLD", 1);
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);
        Assert.Equal("1/99", GameObject.Find("World2")!.GetChild(1).GetComponent<UIText>()!.Text);
        game.Host.Tap(MapScreen.Middle);

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.Equal(1, WorldData.world);
        // The scene is active as soon as the tap is over; two more steps pass before its buttons
        // and static state are read.
        game.Host.Step(2);
        Assert.Equal(2, SelectMapTouch.world);
        Assert.Equal(Enumerable.Range(100, 99), MapScreen.LevelButtons().Select(b => b.map.Level).Order());
    }

    [Theory]
    [InlineData(0, 1, "1")]
    [InlineData(0, 99, "99")]
    [InlineData(1, 100, "1")]
    [InlineData(1, 198, "99")]
    [InlineData(2, 199, "1")]
    [InlineData(2, 297, "99")]
    public void Every_world_numbers_its_levels_from_one(int world, int levelNumber, string label)
    {
        // Locked buttons carry no number, so the whole table is opened first. The label is the
        // level number less 99 for each earlier world: 198 in world index 1 gives 99.
        using var game = MapScreen.Game(t => t.ForEach(p => p.UnLocked = true));
        game.Open(GlobalConsts.SCENE_MAP_SELECT, world);

        Assert.Equal(label, MapScreen.Label(MapScreen.Button(levelNumber)));
    }

    [Fact]
    public void The_map_places_twenty_buttons_a_group_four_to_a_row_and_nineteen_in_the_last()
    {
        using var game = MapScreen.Game();
        game.Open(GlobalConsts.SCENE_MAP_SELECT, world: 2);

        var groups = Enumerable.Range(1, 5).Select(g => GameObject.Find($"Group{g}")!).ToArray();
        Assert.Equal([20, 20, 20, 20, 19], groups.Select(g => g.Transform.ChildCount));
        Assert.Equal(Enumerable.Range(199, 99), groups.SelectMany(g => g.Transform.Children).Select(c => c.GameObject.GetComponent<LevelButton>()!.map.Level));
        // In this world 25 levels come before this one: 20 fill group 1 and four fill the first
        // row of group 2. The position is local to the group, not to the strip.
        var level26 = MapScreen.Button(199 + 25).Transform.LocalPosition; // group 2, row 2, column 2
        Assert.Equal(new Vector3(0f, -1.15f, 0f), level26);
        Assert.Same(groups[1], MapScreen.Button(199 + 25).GameObject.Parent);
    }

    [Fact]
    public void Open_levels_show_their_stars_and_play_while_locked_ones_show_nothing_and_shake_at_a_tap()
    {
        using var game = MapScreen.Game(t =>
        {
            // Together with the untouched third record this gives one button of each look: passed
            // with two stars, open without stars, and locked.
            t[0].Stars = 2;
            t[1].UnLocked = true;
        });
        game.Open(GlobalConsts.SCENE_MAP_SELECT);
        var one = MapScreen.Button(1);
        var three = MapScreen.Button(3);

        Assert.Equal(GameArt.LevelStars[2], one.star!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(GameArt.LevelStars[0], MapScreen.Button(2).star!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(three.star!.ActiveSelf);
        Assert.Equal("", MapScreen.Label(three));
        Assert.Equal(GameArt.LevelButtons[1], three.GameObject.GetComponent<SpriteRenderer>()!.Sprite);

        ExpectRefusal(game, three.GameObject, () => game.TapOn(three.GameObject));
        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.False(Engine.FindFirst<SelectMapTouch>()!.panelB!.ActiveSelf);

        // Level 1 has been passed (level 2 is open): it starts after the loading overlay, without a panel.
        game.TapOn(one.GameObject);
        // The two waits bracket the loading overlay: the map is still active after 2.1 seconds and
        // the level has replaced it 0.2 seconds later.
        game.Host.RunSeconds(2.1f);
        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        // The round holds the very record of the loaded table, so a change made through one is
        // seen through the other.
        Assert.Same(DataLoader.DataPlayer[0], Round.MapPlayer);
        Assert.Equal(1, Round.Mode);
    }

    [Theory]
    [InlineData(GlobalConsts.SCENE_WORLD_SELECT, GlobalConsts.SCENE_HOME)]
    [InlineData(GlobalConsts.SCENE_MAP_SELECT, GlobalConsts.SCENE_WORLD_SELECT)]
    public void The_back_key_and_the_back_button_go_back_one_screen(string scene, string back)
    {
        // The key changes the scene within one step, while the button still shows the old scene
        // right after the click and the new one 0.15 seconds later.
        using var game = MapScreen.Game();
        game.Open(scene);
        Engine.Input.PressBack();
        game.Host.Step();
        Assert.Equal(back, Scenes.ActiveName);

        game.Open(scene);
        game.Host.Click(GameObject.Find("BackBtn")!.GetComponent<UIButton>()!);
        Assert.Equal(scene, Scenes.ActiveName); // a moment for the click to be heard
        game.Host.RunSeconds(0.15f);
        Assert.Equal(back, Scenes.ActiveName);
    }

    [Fact]
    public void The_balances_show_with_grouped_digits()
    {
        using var game = MapScreen.Game();
        Prefs.SetInt("zeltocrypto", 50000);
        game.Open(GlobalConsts.SCENE_MAP_SELECT);
        // Adding the difference brings the balance to exactly 1,234,567 whatever the game started
        // with. It needs an opened scene first, as the manager's instance is used here.
        Quibrel.Economy.DataManager.Instance!.AddCoins(1234567 - Quibrel.Economy.DataManager.Instance.Coins);
        game.Open(GlobalConsts.SCENE_WORLD_SELECT);

        Assert.Equal("1,234,567", GameObject.Find("CoinBar")!.FindChild("Txt")!.GetComponent<UIText>()!.Text);
        Assert.Equal("50,000", GameObject.Find("ZeltoBar")!.FindChild("Txt")!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void A_level_won_on_the_very_first_start_from_the_command_line_is_still_won_on_the_map()
    {
        // MapScreen.Game is left out on purpose of the case: here the test neither plays the first
        // run nor loads and saves the table before the level starts, yet the win must reach the
        // map.
        using var game = new GameFixture();
        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        LevelTable.Ship();
        Quibrel.Shell.Game.SetUpLevel(1, classic: false);
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        game.Win(60000, 0.5f);
        game.Press(EndPanel.Button(EndPanel.WinPanel, "Home"));
        game.Host.Step(2);

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.Equal(GameArt.LevelStars[3], MapScreen.Button(1).star!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(MapScreen.Button(2).map.UnLocked);
        Assert.Equal("2", MapScreen.Label(MapScreen.Button(2)));
    }

    [Fact]
    public void Coming_back_from_a_level_of_world_two_opens_world_two_on_its_stored_group()
    {
        // Level 150 has 50 levels of world 2 before it. Two groups of 20 leave ten, so it stands
        // in the third group, which is page index 2, the one stored below.
        using var game = EndPanel.Start(150);
        Prefs.SetInt("WORLD2GROUPMAP", 2);
        game.Win(60000, 0.5f);
        game.Press(EndPanel.Button(EndPanel.WinPanel, "Home"));
        game.Host.Step(2);

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.Equal(1, WorldData.world);
        Assert.Equal(2, SelectMapTouch.GroupIndex);
        Assert.Same(GameObject.Find("Group3"), MapScreen.Button(150).GameObject.Parent); // level 51 of the world
        Assert.Equal(GameArt.LevelStars[3], MapScreen.Button(150).star!.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>A tap on a locked button: the "no" sound, a shake while the tap ends, and the button back where it stood.</summary>
    static void ExpectRefusal(GameFixture game, GameObject button, Action tap)
    {
        // The place and the number of sounds are noted before the tap, so that sounds from earlier
        // steps cannot satisfy or spoil the checks.
        var rest = button.Transform.LocalPosition;
        var played = game.Host.Audio.Played.Count;
        tap();
        Assert.Contains(game.Host.Audio.Played.Skip(played), p => p.Clip == "wrongAnswer");
        Assert.DoesNotContain(game.Host.Audio.Played.Skip(played), p => p.Clip == "ClickSound");
        game.Host.Step(3);
        Assert.NotEqual(rest, button.Transform.LocalPosition);
        game.Host.RunSeconds(RefusedShake.Seconds + 0.05f);
        Assert.Equal(rest, button.Transform.LocalPosition);
    }
}
