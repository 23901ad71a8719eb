/*
 * Asks the player to confirm or cancel one product and hands the answer back as a bool. Show
 * builds the dialog in code, from the dimmed backdrop to the two buttons, and keeps the caller's
 * callback; Update then slides the panel in and watches the back key. Buy, Cancel and back all end
 * in Answer, which removes the sheet and runs the callback. Nothing is bought here: the receipt is
 * the callback's work.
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

/// <summary>The sandbox store's sheet: the product, its coins and its price, clearly marked as a sandbox, with Buy and Cancel.</summary>
public sealed class StoreSheet : Behaviour
{
    public UIButton? BuyButton;
    public UIButton? CancelButton;
    public UIText? ProductText;
    public UIText? PriceText;
    /// <summary>
    /// The caller's callback while the question is open; null once answered, which is how Answer
    /// knows a second call.
    /// </summary>
    Action<bool>? _done;
    /// <summary>
    /// Progress of the slide, from 0 to 1, where it stays.
    /// </summary>
    float _t;

    public static StoreSheet Show(Product product, Action<bool> done)
    {
        var root = UiKit.Rect(null, "StoreSheet", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        root.GetComponent<UIRect>()!.Order = 1050;
        var sheet = root.AddComponent<StoreSheet>();
        sheet._done = done;
        // Far larger than the panel and blocking the pointer, so a press beside the sheet doesn't
        // reach the screen beneath.
        UiKit.Image(root, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Rgba(0.02f, 0.01f, 0.06f, 0.7f))
            .BlocksPointer = true;
        // Update finds this panel by the name "Sheet" and repeats its resting height of -230;
        // change either in both places.
        var panel = UiKit.Image(root, "Sheet", GameArt.Panel, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(520f, 440f), sliceBorder: 40f);
        panel.BlocksPointer = true;
        var body = panel.GameObject;
        UiKit.Text(body, "Store", "QUIBREL STORE", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(480f, 40f), 28f, UiKit.Cream);
        var ribbon = UiKit.Image(body, "Sandbox", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(440f, 40f), Rgba.Hex(0xFF9A5A), 14f);
        UiKit.Text(ribbon.GameObject, "Label", "SANDBOX PURCHASE - no money is charged", new Vector2(0.5f, 0.5f), new Vector2(0f, -1f), new Vector2(430f, 30f),
            18f, Rgba.White);
        UiKit.Image(body, "Coin", GameArt.IconCoin, new Vector2(0.5f, 0f), new Vector2(-150f, 176f), new Vector2(80f, 80f));
        sheet.ProductText = UiKit.Text(body, "Coins", product.Coins.ToString("n0", CultureInfo.InvariantCulture) + " coins", new Vector2(0.5f, 0f),
            new Vector2(30f, 160f), new Vector2(300f, 56f), 46f, UiKit.Gold);
        UiKit.Text(body, "Product", product.Name, new Vector2(0.5f, 0f), new Vector2(30f, 204f), new Vector2(300f, 30f), 18f, UiKit.Cream);
        sheet.PriceText = UiKit.Text(body, "Price", product.Price, new Vector2(0.5f, 0f), new Vector2(0f, 262f), new Vector2(300f, 50f), 40f, Rgba.White);
        sheet.CancelButton = UiKit.Button(body, "Cancel", "Cancel", new Vector2(0.5f, 1f), new Vector2(-110f, -66f), new Vector2(190f, 80f),
            () => sheet.Answer(false), Rgba.Hex(0xFFB0B0));
        sheet.BuyButton = UiKit.Button(body, "Buy", "Buy", new Vector2(0.5f, 1f), new Vector2(110f, -66f), new Vector2(190f, 80f),
            () => sheet.Answer(true), Rgba.Hex(0x7BE08A));
        Log.Info($"Store sheet: {product.Name} for {product.Price}");
        return sheet;
    }

    protected internal override void Update()
    {
        // The sheet slides up from the bottom edge in real time: it also opens over a paused game.
        _t = MathF.Min(1f, _t + Engine.Time.UnscaledDeltaTime / 0.25f);
        var sheet = GameObject.FindChild("Sheet");
        if (sheet != null)
        {
            // Cubic ease-out, fast first and slow at the end: at _t = 0.5 ease is 0.875, so y is
            // -230 + 440 * 0.125 = -175.
            var ease = 1f - (1f - _t) * (1f - _t) * (1f - _t);
            sheet.Transform.LocalPosition = new Vector3(0f, -230f + 440f * (1f - ease), 0f);
        }
        // Back counts as Cancel, even while the sheet is still sliding.
        if (Engine.Input.BackPressed) Answer(false);
    }

    public void Answer(bool buy)
    {
        if (_done == null) return;
        var done = _done;
        // Cleared before the callback runs, so a purchase can't be confirmed twice by a second
        // press or by back in the same frame.
        _done = null;
        SoundController.Sound?.ClickSound();
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
        // Called last, when the sheet is already hidden and given up for destruction, so the
        // callback may open another.
        done(buy);
    }
}
