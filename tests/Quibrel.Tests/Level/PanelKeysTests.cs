/*
 * Sends back and arrow keys to a running level and checks the scene or panel state that follows.
 * One test ends a level by a win or a loss and leaves with the back key; the other pauses, resumes
 * with a click and watches the cursor's marker.
 */
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Ui;
using Quibrel.Session;

namespace Quibrel.Tests.Level;

/// <summary>The keyboard over the panels that cover the board: Escape's way back, and the board cursor out of sight.</summary>
public sealed class PanelKeysTests
{
    /// <summary>
    /// Callers assert right after this, so the two steps must cover both reading the key and any
    /// scene change it asks for.
    /// </summary>
    static void PressBack(GameFixture game)
    {
        Engine.Input.PressBack();
        game.Host.Step();
        game.Host.Step();
    }

    [Theory]
    [InlineData(true, false, "MapSelect")]
    [InlineData(false, false, "MapSelect")]
    [InlineData(false, true, "HomeScene")]
    public void Escape_on_an_end_panel_takes_its_way_back(bool won, bool classic, string scene)
    {
        using var game = EndPanel.Start(classic ? 1 : 30, classic: classic);
        if (won)
        {
            game.Win(5000, 20f);
        }
        else
        {
            game.RunToClock();
            // Classic and map levels lose by different timers, so each case empties its own.
            if (classic) PlayHud.Menu.timeForEndless = 0f;
            else MapLoader.time = 0.01f;
            Assert.True(game.Host.RunUntil(() => Round.IsLose, 5));
            game.Host.Step(30);
        }

        PressBack(game);

        Assert.Equal(scene, Scenes.ActiveName);
    }

    [Fact]
    public void The_board_cursor_hides_behind_the_pause_panel_and_the_next_arrow_brings_it_back()
    {
        using var game = PlayHud.Start();
        game.RunToClock();
        var cursor = Engine.FindFirst<Touch>()!.Cursor.Marker!;
        // Brings the marker into view first, so that finding it hidden after the pause means
        // something.
        Engine.Input.PressKey(EditKey.Left);
        game.Host.Step();
        Assert.True(cursor.ActiveSelf);

        PressBack(game);
        Assert.True(Touch.isPause);
        Assert.False(cursor.ActiveSelf);

        game.Host.Step(20); // the panel has popped in
        game.Host.Click(Engine.FindFirst<Touch>()!.Pause.Panel!.FindChild("Panel")!.FindChild("Resume")!.GetComponent<UIButton>()!);
        game.Host.Step();
        // Resuming alone leaves the marker hidden; it takes the arrow key below to show it.
        Assert.False(cursor.ActiveSelf);
        Engine.Input.PressKey(EditKey.Right);
        game.Host.Step();
        Assert.True(cursor.ActiveSelf);
    }
}
