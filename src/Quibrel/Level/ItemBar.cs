using System.Globalization;
using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>
/// The item bar below the board: the swap, the colour clear, the bomb, the row and column
/// lightning and the time bonus, each with its price, a highlight ring and a sparkle shown while
/// it is the chosen one; and the pause button at the end.
/// </summary>
public static class ItemBar
{
    /// <summary>Prices in coins, by item index; the swap's is the input controller's.</summary>
    public static readonly int[] Prices = [30, 50, 30, 25, 25, 40];

    public const float ButtonSize = 68f;
    const float Step = 74f;

    public static (GameObject Bar, UIButton[] Buttons, UIButton Pause) Build(Menu? menu)
    {
        var bar = UiKit.Rect(null, "BottomBar", PlayLayout.UprightBar.Anchor, PlayLayout.UprightBar.Offset, new Vector2(520f, 80f));
        var buttons = new UIButton[Prices.Length];
        for (var i = 0; i < Prices.Length; i++)
        {
            var x = 40f + i * Step;
            var ring = UiKit.Image(bar, $"Ring{i}", GameArt.Hint, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(ButtonSize + 30f, ButtonSize + 30f),
                Rgba.Hex(0xFFE680, 0.9f));
            ring.GameObject.AddComponent<ItemGlow>();
            ring.GameObject.SetActive(false);
            var img = UiKit.Image(bar, ItemNames[i], GameArt.Panel, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(ButtonSize, ButtonSize),
                Rgba.Hex(0xE8DCFF), 22f);
            var button = img.GameObject.AddComponent<UIButton>();
            // The price is the button's first child: the handlers read it from there.
            UiKit.Text(img.GameObject, "Price", Prices[i].ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(6f, -8f),
                new Vector2(50f, 20f), 17f, UiKit.Gold);
            UiKit.Image(img.GameObject, "Coin", GameArt.IconCoin, new Vector2(0.5f, 1f), new Vector2(-19f, -8f), new Vector2(16f, 16f));
            Icon(img.GameObject, i);
            var sparkle = UiKit.Image(bar, $"Sparkle{i}", GameArt.Sparkle, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(26f, 26f));
            sparkle.GameObject.AddComponent<ItemSparkle>().Centre = new Vector2(x, 0f);
            sparkle.GameObject.SetActive(false);
            buttons[i] = button;
            if (menu != null)
            {
                menu._btns[i] = button;
                menu._circleObj[i] = ring.GameObject;
                menu._effectObj[i] = sparkle.GameObject;
            }
        }
        if (menu != null)
        {
            for (var i = 0; i < buttons.Length; i++)
            {
                var item = i;
                buttons[i].AddListener(() => menu.TappedItem(item));
                buttons[i].AddHoldListener(() => menu.HeldItem(item));
            }
        }
        // The swap and the time bonus act on a map level's board and clock only: elsewhere they are not sold.
        if (Round.Mode != 1)
        {
            buttons[Menu.SwapItem].GameObject.SetActive(false);
            buttons[Menu.TimeBonusItem].GameObject.SetActive(false);
        }
        var pause = UiKit.IconButton(bar, "Pause", GameArt.IconPause, new Vector2(1f, 0.5f), new Vector2(-32f, 0f), 60f, () => { });
        return (bar, buttons, pause);
    }

    public static readonly string[] ItemNames = ["Swap", "ColourClear", "Bomb", "RowLightning", "ColumnLightning", "TimeBonus"];

    static void Icon(GameObject button, int item)
    {
        var at = new Vector2(0f, -7f);
        var size = new Vector2(44f, 44f);
        switch (item)
        {
            case Menu.SwapItem:
                UiKit.Image(button, "IconA", GameArt.Jewels[1], new Vector2(0.5f, 0.5f), at + new Vector2(-9f, -6f), new Vector2(32f, 32f));
                UiKit.Image(button, "IconB", GameArt.Jewels[4], new Vector2(0.5f, 0.5f), at + new Vector2(9f, 6f), new Vector2(32f, 32f));
                break;
            case Menu.GodLightingItem:
                UiKit.Image(button, "Icon", GameArt.ColorBomb, new Vector2(0.5f, 0.5f), at, size);
                break;
            case Menu.BoomItem:
                UiKit.Image(button, "Icon", GameArt.Jewels[0], new Vector2(0.5f, 0.5f), at, size);
                UiKit.Image(button, "Badge", GameArt.BadgeBomb, new Vector2(0.5f, 0.5f), at + new Vector2(12f, -12f), size * 0.55f);
                break;
            case Menu.RowLightingItem:
                UiKit.Image(button, "Icon", GameArt.Jewels[2], new Vector2(0.5f, 0.5f), at, size);
                UiKit.Image(button, "Badge", GameArt.BadgeRow, new Vector2(0.5f, 0.5f), at, size);
                break;
            case Menu.ColumnLightingItem:
                UiKit.Image(button, "Icon", GameArt.Jewels[3], new Vector2(0.5f, 0.5f), at, size);
                UiKit.Image(button, "Badge", GameArt.BadgeColumn, new Vector2(0.5f, 0.5f), at, size);
                break;
            default:
                UiKit.Image(button, "Icon", GameArt.BadgeClock, new Vector2(0.5f, 0.5f), at, size);
                UiKit.Text(button, "Plus", "+20s", new Vector2(0.5f, 0.5f), at + new Vector2(0f, 0f), new Vector2(64f, 24f), 18f, Rgba.White);
                break;
        }
    }
}

/// <summary>The chosen item's ring: it breathes, in real time so it also shows over a stopped clock.</summary>
public sealed class ItemGlow : Behaviour
{
    float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.UnscaledDeltaTime;
        var k = PlayerSettings.ReducedMotion ? 1f : 0.5f + 0.5f * MathF.Sin(_t * 6f);
        var s = 1f + 0.08f * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
        var img = GameObject.GetComponent<UIImage>();
        if (img != null) img.Color = img.Color.WithAlpha(0.55f + 0.45f * k);
    }
}

/// <summary>A sparkle circling the chosen item's button.</summary>
public sealed class ItemSparkle : Behaviour
{
    public Vector2 Centre;
    float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.UnscaledDeltaTime;
        var a = _t * 3.2f;
        Transform.LocalPosition = new Vector3(Centre.X + MathF.Cos(a) * 36f, Centre.Y + MathF.Sin(a) * 36f, 0f);
    }
}
