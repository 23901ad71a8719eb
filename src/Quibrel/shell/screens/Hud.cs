/*
 * Builds two pieces of the play screen's interface from UiKit parts. Hud.Build makes the top
 * strip, attaches the Menu component to it and returns the labels whose values change, for the
 * caller to keep. Refusal.Show stands apart from it: it puts a message over the screen, and its
 * one button leaves the level.
 */
using System.Numerics;
using Quibrel.Platform;

namespace Quibrel.Shell.Screens;

/// <summary>The strip above the board: level number, score and best score.</summary>
public static class Hud
{
    /// <summary>
    /// The value labels only; the captions beside them are fixed text and are not handed out.
    /// </summary>
    public sealed record Texts(UIText Level, UIText Score, UIText Best);

    public static Texts Build()
    {
        // ServiceRoutes looks this object up by the name "TopPanel" to reach its Menu, so renaming
        // it would cut off the reward and shop callbacks.
        var top = UiKit.Rect(null, "TopPanel", new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(520f, 110f));
        top.AddComponent<Level.Menu>();
        UiKit.Image(top, "Back", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 104f),
            new Rgba(1f, 1f, 1f, 0.92f), sliceBorder: 36f);
        UiKit.Text(top, "LevelCaption", "LEVEL", new Vector2(0.15f, 0.5f), new Vector2(0f, -22f), new Vector2(140f, 30f), 20f, UiKit.Cream);
        var level = UiKit.Text(top, "LevelTxt", "", new Vector2(0.15f, 0.5f), new Vector2(0f, 12f), new Vector2(140f, 50f), 44f, UiKit.Gold);
        UiKit.Text(top, "ScoreCaption", "SCORE", new Vector2(0.5f, 0.5f), new Vector2(0f, -22f), new Vector2(200f, 30f), 20f, UiKit.Cream);
        var score = UiKit.Text(top, "ScoreTxt", "0", new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(220f, 50f), 40f, Rgba.White);
        UiKit.Text(top, "BestCaption", "BEST", new Vector2(0.85f, 0.5f), new Vector2(0f, -22f), new Vector2(140f, 30f), 20f, UiKit.Cream);
        var best = UiKit.Text(top, "HiScoreTxt", "0", new Vector2(0.85f, 0.5f), new Vector2(0f, 12f), new Vector2(150f, 50f), 30f, UiKit.Gold);
        return new Texts(level, score, best);
    }
}

/// <summary>What the player sees when a level's map cannot be used: a short message and a way back.</summary>
public static class Refusal
{
    /// <summary>
    /// The reason goes to the log alone; the player reads a fixed sentence whatever the cause.
    /// </summary>
    public static void Show(string reason)
    {
        var panel = UiKit.Image(null, "RefusalPanel", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 300f),
            sliceBorder: 40f);
        panel.BlocksPointer = true;
        // Higher than the 350 that the end panels use.
        panel.GameObject.GetComponent<UIRect>()!.Order = 500;
        UiKit.Text(panel.GameObject, "Title", "Level unavailable", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(420f, 50f), 36f, UiKit.Gold);
        UiKit.Text(panel.GameObject, "Body", "This level's map could not be loaded.", new Vector2(0.5f, 0f), new Vector2(0f, 125f),
            new Vector2(420f, 40f), 21f, UiKit.Cream);
        UiKit.Button(panel.GameObject, "Back", "BACK", new Vector2(0.5f, 1f), new Vector2(0f, -65f), new Vector2(220f, 76f), () =>
        {
            SoundController.Sound?.ClickSound();
            // Mode 1 is play from the level map and returns there; any other mode returns home, as
            // the end panels do.
            Scenes.Load(Level.MapLoader.Mode == 1 ? GlobalConsts.SCENE_MAP_SELECT : GlobalConsts.SCENE_HOME);
        });
        Log.Info("____________________________Level not started: " + reason);
    }
}
