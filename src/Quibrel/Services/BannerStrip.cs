/*
 * Builds a strip of interface objects at the bottom of the screen and turns its text and icon
 * through a fixed set of lines. Create makes the background, icon, text and tag, then hands the
 * icon and text to the component, whose Update animates them from then on. The strip is marked to
 * outlive scene loads, so its timer and line index carry on across them.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Services;

/// <summary>The banner: a strip along the bottom of the screen that turns through a few lines about the game.</summary>
public sealed class BannerStrip : Behaviour
{
    public const float Height = 58f;
    public const float LineSeconds = 6f;

    public static readonly string[] Lines =
    [
        "CLASSIC MODE: how long can you last?",
        "Stuck on a level? Boosters clear the way",
        "Three worlds, 297 levels: rescue the star",
    ];

    public UIText? Text;
    public UIImage? Icon;
    float _t;
    int _line;

    public static BannerStrip Create()
    {
        var strip = UiKit.Image(null, "BannerAd", GameArt.Panel, new Vector2(0.5f, 1f), new Vector2(0f, -Height / 2f), new Vector2(540f, Height),
            Rgba.Hex(0x2A1846, 0.96f), 18f);
        strip.BlocksPointer = true;
        var go = strip.GameObject;
        go.GetComponent<UIRect>()!.Order = 800;
        GameObject.DontDestroyOnLoad(go);
        // A wide window has room beside it: the strip grows as far as the room the panels leave it.
        PanelFit.Attach(go, new Vector2(540f, Height), PanelFit.EdgeClear / Height);
        var banner = go.AddComponent<BannerStrip>();
        banner.Icon = UiKit.Image(go, "Icon", GameArt.Jewels[0], new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(40f, 40f));
        // Starts on the first line and first jewel to match _line, which is 0 until the first
        // turn.
        banner.Text = UiKit.Text(go, "Line", Lines[0], new Vector2(0.5f, 0.5f), new Vector2(0f, -1f), new Vector2(420f, 34f), 18f, UiKit.Cream);
        var tag = UiKit.Image(go, "Tag", GameArt.Panel, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(46f, 28f), Rgba.Hex(0xFFD45A), 10f);
        UiKit.Text(tag.GameObject, "Label", "AD", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 26f), 18f, Rgba.White);
        return banner;
    }

    protected internal override void Update()
    {
        // Unscaled time keeps the strip moving while TimeScale is 0.
        _t += Engine.Time.UnscaledDeltaTime;
        if (Icon != null)
        {
            // Swings between 0.92 and 1.08, one pulse in about 1.57 seconds (2π / 4).
            var s = 1f + 0.08f * MathF.Sin(_t * 4f);
            Icon.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (_t < LineSeconds) return;
        // Drops any overshoot, so even a 20-second frame advances one line only.
        _t = 0f;
        _line = (_line + 1) % Lines.Length;
        if (Text != null) Text.Text = Lines[_line];
        if (Icon != null) Icon.Sprite = GameArt.Jewels[_line * 2 % GameArt.Jewels.Length];
    }
}
