/*
 * Counts the "ButtonMove" clips that the headless audio has recorded around each thing that slides
 * into view. Each test clears the record just before the moment it cares about, so sounds from
 * loading or from an earlier panel don't count. Whooshes then reads how many were played since.
 */
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Ui;
using Quibrel.Session;

namespace Quibrel.Tests.Level;

/// <summary>The whoosh of what slides in during a level: the map level's banner and the panels, never over the win's fanfare.</summary>
public sealed class ButtonSoundTests
{
    static int Whooshes(GameFixture game) => game.Host.Audio.Played.Count(p => p.Clip == "ButtonMove");

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_level_banner_whooshes_once_in_a_map_level_and_not_in_classic_mode(bool classic, int whooshes)
    {
        using var game = PlayHud.Start(classic ? 1 : PlayHud.Level94, classic);
        game.Host.Audio.Played.Clear();
        game.RunToClock();
        game.Host.RunSeconds(2f);

        Assert.Equal(whooshes, Whooshes(game));
    }

    [Fact]
    public void The_pause_panel_whooshes_as_it_comes_up_and_the_win_panel_does_not()
    {
        using var game = EndPanel.Start(30);
        game.RunToClock();
        game.Host.Audio.Played.Clear();
        Engine.Input.PressBack();
        game.Host.Step(2);
        Assert.True(Touch.isPause);
        Assert.Equal(1, Whooshes(game));
        // The panel has to finish its entrance before Resume is pressed, and the record is cleared
        // again after resuming so that only the win is heard.
        game.Host.Step(20); // the panel has popped in
        game.Press(Engine.FindFirst<Touch>()!.Pause.Panel!.FindChild("Panel")!.FindChild("Resume")!.GetComponent<UIButton>()!);
        game.Host.Step(2);

        game.Host.Audio.Played.Clear();
        game.Win(5000, 20f);
        Assert.True(Round.IsWin);
        Assert.Equal(0, Whooshes(game));
    }

    [Fact]
    public void The_lose_panel_whooshes_as_it_comes_up()
    {
        using var game = EndPanel.Start(30);
        game.RunToClock();
        game.Host.Audio.Played.Clear();
        // Less than one frame of time is left, so the loss comes from the running clock itself and
        // not from a direct call.
        MapLoader.time = 0.01f;
        Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));
        game.Host.Step();

        Assert.Equal(1, Whooshes(game));
    }
}
