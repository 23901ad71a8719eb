/*
 * Checks the level chooser against the player's stored progress: open and locked levels, stars,
 * the page it opens on, and a fresh win showing up there. OpenChooser prepares and saves a level
 * table and then loads the chooser, and the tests read the scene's named objects or press its
 * buttons. Levels count from 1 but table entries from 0, so t[1] is level 2.
 */
using Quibrel.Level;
using Quibrel.Platform;
using Quibrel.Progress;
using Quibrel.Shell;
using Quibrel.Shell.Screens;
using Quibrel.Tests.LevelRecords;

namespace Quibrel.Tests.Level;

[Collection("Engine")]
public sealed class LevelPickTests
{
    /// <summary>
    /// The order matters: LoadTable fills DataPlayer before progress changes it, and the changed
    /// table is saved before the chooser's scene loads. The world counts from 0, so 1 is shown as
    /// World 2.
    /// </summary>
    static GameFixture OpenChooser(Action<List<Player>> progress, int world = 0)
    {
        var game = new GameFixture();
        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        EndPanel.RunFirstRun();
        LevelTable.Ship();
        DataLoader.LoadTable();
        progress(DataLoader.DataPlayer);
        new PlayerPrefsSerializer { Maps = DataLoader.DataPlayer }.SavePref();
        WorldData.world = world;
        Scenes.LoadNow(GlobalConsts.SCENE_MAP_SELECT);
        game.Host.Step(2);
        return game;
    }

    static GameObject LevelButton(int level) => GameObject.Find($"Level{level}")!;

    /// <summary>
    /// A star counts as lit only if its image is pure white.
    /// </summary>
    static bool[] LitStars(int level) =>
        Enumerable.Range(1, 3).Select(s => LevelButton(level).FindChild($"Star{s}")!.GetComponent<UIImage>()!.Color == Rgba.White).ToArray();

    [Fact]
    public void Open_levels_show_their_stars_and_play_while_locked_ones_stay_closed()
    {
        using var game = OpenChooser(t =>
        {
            t[0].Stars = 2;
            t[1].UnLocked = true;
        });

        Assert.Equal([true, true, false], LitStars(1));
        Assert.Equal([false, false, false], LitStars(2));
        Assert.Null(LevelButton(3).FindChild("Star1"));
        Assert.False(LevelButton(3).GetComponent<UIButton>()!.Interactable);
        // The button is disabled, so Play is called directly to show that it turns a locked level
        // away as well.
        LevelPickScene.Play(3);
        game.Host.Step();
        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);

        game.Host.Click(LevelButton(2).GetComponent<UIButton>()!);

        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        // The level plays the table's own record, not a copy of it.
        Assert.Same(DataLoader.DataPlayer[1], MapLoader.MapPlayer);
        Assert.Equal(1, MapLoader.Mode);
    }

    [Fact]
    public void The_chooser_opens_on_the_page_of_the_highest_open_level_of_the_world_last_played()
    {
        using var game = OpenChooser(t =>
        {
            for (var i = 0; i < 125; i++) t[i].UnLocked = true;
        }, world: 1);

        // World 2 begins at level 100, so its places 21 to 40 are levels 120 to 139. Level 125 is
        // its 26th and stands on this page; 119 is its 20th and belongs to the page before.
        Assert.NotNull(GameObject.Find("Level125"));
        Assert.Null(GameObject.Find("Level119"));
        Assert.Equal("World 2  ·  21-40  ·  26/99", GameObject.Find("Page")!.GetComponent<UIText>()!.Text); // levels 100 to 125 are open
    }

    [Fact]
    public void A_level_won_on_the_very_first_start_from_the_command_line_is_still_won_on_the_chooser()
    {
        using var game = new GameFixture();
        game.AddMap("plain", GameFixture.Fill("1 1 1 1 1 1 1"));
        LevelTable.Ship();
        // Goes straight to the play scene without RunFirstRun, so here the level starts with no
        // visit to the home screen before it.
        Game.SetUpLevel(1, classic: false);
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
        game.Win(60000, 0.5f);
        game.Press(EndPanel.Button(EndPanel.WinPanel, "Home"));
        game.Host.Step(2);

        Assert.Equal(GlobalConsts.SCENE_MAP_SELECT, Scenes.ActiveName);
        Assert.Equal([true, true, true], LitStars(1));
        // The win must also have opened the next level.
        Assert.True(LevelButton(2).GetComponent<UIButton>()!.Interactable);
    }
}
