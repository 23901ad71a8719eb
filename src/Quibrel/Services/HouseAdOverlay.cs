/*
 * Builds, animates and times one full-screen advertisement drawn with the game's own art. Show
 * creates the whole object tree, fills its texts once through Refresh and returns the overlay to
 * HouseAds, which holds it as Playing. From then on Update adds real seconds to Elapsed each
 * frame, moves the parts listed in Movers and calls Refresh, which turns Elapsed into the texts,
 * the bar and the close button's visibility. Close, reached by the button or the back key, passes
 * Finished to the done callback, and HouseAds picks the event to raise from that.
 */
using System.Globalization;
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Services;

/// <summary>
/// A full-screen house advertisement: an animated card about one side of the game, a countdown
/// and a close button. A rewarded one pays only when it has run to the end before it is closed;
/// an interstitial can be closed once its countdown is over. It runs in real time, since the game's
/// time stands still beneath it; Escape closes it as the close button would.
/// </summary>
public sealed class HouseAdOverlay : Behaviour
{
    /// <summary>
    /// Build picks its text and its pictures by a number below this, with 2 falling to the default
    /// of both switches; a new theme needs this raised and a case in each.
    /// </summary>
    public const int Themes = 3;

    public AdKind Kind;
    public float Seconds;
    public float Elapsed;
    public UIText? Countdown;
    public UIText? Footer;
    public UIButton? CloseButton;
    public UIImage? Progress;
    public GameObject? Card;
    public List<(Transform Part, Vector3 Home, float Phase)> Movers = new();

    /// <summary>
    /// Held from Show until Close; null means the advertisement has already ended.
    /// </summary>
    Action<bool>? _done;

    /// <summary>Watched to the end: a rewarded advertisement then pays when closed.</summary>
    public bool Finished => Elapsed >= Seconds;

    public static HouseAdOverlay Show(AdKind kind, int showing, float seconds, Action<bool> done)
    {
        var root = UiKit.Rect(null, "HouseAd", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        root.GetComponent<UIRect>()!.Order = 1100;
        // HouseAds refuses another advertisement until done has run, so the overlay has to outlive
        // a scene load that comes while it is open.
        GameObject.DontDestroyOnLoad(root);
        var overlay = root.AddComponent<HouseAdOverlay>();
        overlay.Kind = kind;
        overlay.Seconds = seconds;
        overlay._done = done;

        // Opaque, far larger than the reference screen and blocking the pointer, so the game
        // beneath is neither seen nor clicked.
        UiKit.Image(root, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Rgba(0.03f, 0.02f, 0.09f, 1f))
            .BlocksPointer = true;
        var tag = UiKit.Image(root, "Tag", GameArt.Panel, new Vector2(0f, 0f), new Vector2(78f, 44f), new Vector2(124f, 40f), Rgba.Hex(0xFFD45A), 16f);
        UiKit.Text(tag.GameObject, "Label", "HOUSE AD", new Vector2(0.5f, 0.5f), new Vector2(0f, -1f), new Vector2(120f, 30f), 18f, Rgba.White);
        overlay.Countdown = UiKit.Text(root, "Countdown", "", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(260f, 40f), 24f, UiKit.Cream);
        overlay.CloseButton = UiKit.Button(root, "CloseAd", "X", new Vector2(1f, 0f), new Vector2(-48f, 44f), new Vector2(60f, 60f), overlay.Close,
            Rgba.Hex(0xFFB0B0), 30f);
        // A rewarded advertisement can be closed early, at the cost of its reward; an
        // interstitial's button stays hidden until Refresh finds the countdown over.
        overlay.CloseButton.GameObject.SetActive(kind == AdKind.Rewarded);

        var card = UiKit.Image(root, "Card", GameArt.Panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(470f, 660f), sliceBorder: 44f);
        overlay.Card = card.GameObject;
        // HouseAds counts its showings up from 0, so the themes take turns: showing 4 gives 4 % 3
        // = 1, the boosters.
        overlay.Build(card.GameObject, showing % Themes);

        var track = UiKit.Image(card.GameObject, "ProgressBack", GameArt.BarBack, new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(380f, 22f));
        overlay.Progress = UiKit.Image(track.GameObject, "Progress", GameArt.BarFill, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 22f));
        overlay.Progress.FillAmount = 0f;
        overlay.Footer = UiKit.Text(root, "Footer", "", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(500f, 40f), 22f, UiKit.Gold);
        // Sets the texts before the first Update, and with zero seconds reveals an interstitial's
        // close button at once.
        overlay.Refresh();
        return overlay;
    }

    void Build(GameObject card, int theme)
    {
        var (title, line) = theme switch
        {
            0 => ("THREE WORLDS", "297 levels to clear. Rescue the star!"),
            1 => ("BOOSTERS", "Bombs, lightning and extra time\nclear the way when a level is hard"),
            _ => ("CLASSIC MODE", "One board, no end.\nHow long can you last?"),
        };
        UiKit.Text(card, "Title", title, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(440f, 60f), 48f, UiKit.Gold);
        UiKit.Text(card, "Line", line, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(440f, 80f), 24f, UiKit.Cream);
        var stage = UiKit.Rect(card, "Stage", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(420f, 360f));
        switch (theme)
        {
            case 0:
                for (var w = 0; w < 3; w++)
                    Mover(stage, $"World{w + 1}", GameArt.WorldCards[w], new Vector2((w - 1) * 130f, w == 1 ? -10f : 20f), new Vector2(150f, 183f), w * 1.3f);
                break;
            case 1:
                Sprite[] items = [GameArt.ColorBomb, GameArt.BadgeBomb, GameArt.BadgeRow, GameArt.BadgeColumn, GameArt.BadgeClock];
                for (var i = 0; i < items.Length; i++)
                {
                    // Spreads the five items evenly, 72 degrees apart, on a circle of radius 130
                    // around the star; the quarter turn taken off puts item 0 at (0, -130).
                    var a = i * MathF.Tau / items.Length - MathF.PI / 2f;
                    Mover(stage, $"Item{i}", items[i], new Vector2(MathF.Cos(a) * 130f, MathF.Sin(a) * 130f), new Vector2(100f, 100f), i * 0.9f);
                }
                Mover(stage, "Star", GameArt.JewelStar, Vector2.Zero, new Vector2(110f, 110f), 0f);
                break;
            default:
                // Steps of 3 across and 5 down, modulo 7, keep neighbours different: jewel (0,0)
                // is 0, (1,0) is 3 and (0,1) is 5. Subtracting 1.5 centres the grid, with columns
                // at -132, -44, 44 and 132.
                for (var x = 0; x < 4; x++)
                    for (var y = 0; y < 4; y++)
                        Mover(stage, $"Jewel{x}{y}", GameArt.Jewels[(x * 3 + y * 5) % 7], new Vector2((x - 1.5f) * 88f, (y - 1.5f) * 84f), new Vector2(78f, 78f),
                            x * 0.6f + y * 0.35f);
                break;
        }
    }

    void Mover(GameObject stage, string name, Sprite sprite, Vector2 at, Vector2 size, float phase)
    {
        var img = UiKit.Image(stage, name, sprite, new Vector2(0.5f, 0.5f), at, size);
        // Records the position after placement as home, since Update works out each frame's
        // position from it.
        Movers.Add((img.Transform, img.Transform.LocalPosition, phase));
    }

    protected internal override void Update()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        // Capped at Seconds, so Finished turns true by exact equality and the bar's fraction does
        // not pass 1.
        Elapsed = MathF.Min(Seconds, Elapsed + dt);
        var t = (float)Engine.Time.UnscaledTime;
        foreach (var (part, home, phase) in Movers)
        {
            // The offset is added to the fixed home, so no drift builds up; the phase keeps the
            // parts out of step. Movement follows the global clock and so goes on after the
            // countdown ends.
            var bob = MathF.Sin(t * 2.4f + phase);
            part.LocalPosition = home + new Vector3(0f, 10f * bob, 0f);
            var s = 1f + 0.06f * MathF.Sin(t * 3.1f + phase * 1.7f);
            part.LocalScale = new Vector3(s, s, 1f);
        }
        Refresh();
        // The back key counts only while the close button is showing, so it cannot cut an
        // interstitial short.
        if (Engine.Input.BackPressed && CloseButton is { } close && close.GameObject.ActiveSelf) Close();
    }

    void Refresh()
    {
        // Rounds up, so 2.3 seconds left reads 3 and 0 appears only at the end. The small amount
        // taken off absorbs float error: 3.00005 left still reads 3, not 4.
        var left = (int)MathF.Ceiling(Seconds - Elapsed - 1e-4f);
        var leftText = left.ToString(CultureInfo.InvariantCulture);
        // Zero seconds counts as a full bar, which avoids dividing zero by zero.
        if (Progress != null) Progress.FillAmount = Seconds > 0f ? Elapsed / Seconds : 1f;
        if (Kind == AdKind.Rewarded)
        {
            if (Countdown != null) Countdown.Text = Finished ? "Reward earned" : $"Reward in {leftText} s";
            if (Footer != null) Footer.Text = Finished ? "Close to collect your reward" : "Watch to the end to earn the reward";
        }
        else
        {
            if (Countdown != null) Countdown.Text = Finished ? "" : $"Close in {leftText} s";
            if (Footer != null) Footer.Text = Finished ? "Thanks for watching" : "";
            if (Finished && CloseButton != null && !CloseButton.GameObject.ActiveSelf) CloseButton.GameObject.SetActive(true);
        }
    }

    /// <summary>The close button: ends the advertisement, watched to the end or not.</summary>
    public void Close()
    {
        if (_done == null) return;
        var done = _done;
        // Cleared before anything else happens, so a second Close returns at the top and done runs
        // only once.
        _done = null;
        SoundController.Sound?.ClickSound();
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
        done(Finished);
    }
}
