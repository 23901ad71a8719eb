/*
 * Builds the booster card once and hands the menu the parts that change from booster to booster.
 * The texts start empty, since the card is shared by the boosters and the menu holds the
 * references for filling them. Both buttons call straight into the menu, so no state is kept here.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>The booster's card, built hidden: its name, what it does in two lines, its price, BUY (GET COINS when the coins fall short) and CLOSE.</summary>
public static class BoosterCardPanel
{
    public static GameObject Build(Menu menu)
    {
        var (root, body) = UiKit.Modal("BoosterCard", 440, new Vector2(440f, 370f), 0.6f);
        var name = UiKit.Text(body, "Name", "", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(400f, 48f), 36f, UiKit.Gold);
        var line1 = UiKit.Text(body, "Does1", "", new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(400f, 30f), 24f, UiKit.Cream);
        var line2 = UiKit.Text(body, "Does2", "", new Vector2(0.5f, 0f), new Vector2(0f, 152f), new Vector2(400f, 30f), 24f, UiKit.Cream);
        var priceRow = UiKit.Rect(body, "PriceRow", new Vector2(0.5f, 0f), new Vector2(0f, 208f), new Vector2(200f, 40f));
        UiKit.Image(priceRow, "Coin", GameArt.IconCoin, new Vector2(0.5f, 0.5f), new Vector2(-34f, 0f), new Vector2(32f, 32f));
        var price = UiKit.Text(priceRow, "Price", "", new Vector2(0.5f, 0.5f), new Vector2(39f, -1f), new Vector2(90f, 36f), 30f, UiKit.Gold, TextAlign.Left);
        var buy = UiKit.Button(body, "CardBuy", Menu.BuyLabel, new Vector2(0.5f, 1f), new Vector2(90f, -62f), new Vector2(170f, 72f), menu.ClickedCardBuy,
            Rgba.Hex(0x7BE08A), 28f);
        buy.PreferredFocus = true;
        UiKit.Button(body, "CardClose", "CLOSE", new Vector2(0.5f, 1f), new Vector2(-90f, -62f), new Vector2(170f, 72f), menu.CloseCard, Rgba.Hex(0xFFB0B0), 28f);
        root.AddComponent<Animator>().Controller = new PanelPopIn();
        // Hidden only once its contents and pop-in animator are in place; the caller gets an
        // inactive card.
        root.SetActive(false);

        menu.BoosterCard = root;
        menu._cardName = name;
        // Two lines, in top to bottom order, matching the pair of strings BoosterCards.Does holds
        // for each booster.
        menu._cardDoes = [line1, line2];
        menu._cardPrice = price;
        // The button's caption is a child object named "Label"; were it missing, this would throw
        // here during the build. The menu keeps it so the caption can change from BuyLabel.
        menu._cardBuyLabel = buy.GameObject.FindChild("Label")!.GetComponent<UIText>();
        return root;
    }
}
