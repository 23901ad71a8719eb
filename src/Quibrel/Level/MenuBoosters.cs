using System.Globalization;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// A tap on an item of the bar: its card first when the player has not seen it or not yet agreed to
/// buy in this session, the item put away (its coins back) when it is the one armed, a reason when
/// the coins fall short; else it is bought as it always was. A long press shows the card again.
/// </summary>
public sealed partial class Menu
{
    public GameObject? BoosterCard;
    public UIText? _cardName;
    public UIText[] _cardDoes = [];
    public UIText? _cardPrice;
    public UIText? _cardBuyLabel;

    int _cardItem = -1;
    bool _runBeforeCard;
    bool _boardClosedBeforeCard;

    public const string BuyLabel = "BUY";
    public const string GetCoinsLabel = "GET COINS";

    public bool BoosterCardOpen => BoosterCard is { ActiveSelf: true };

    public void TappedItem(int item)
    {
        if (BoosterCards.Off)
        {
            BuyAtOnce(item);
            return;
        }
        var armed = ArmedItem();
        if (armed == item)
        {
            PutAwayArmed();
            return;
        }
        if (armed >= 0)
        {
            Say($"Tap a jewel for the {BoosterCards.Names[armed]} first,\nor tap it again to put it away");
            return;
        }
        if (BoosterCards.NeedsCard(item))
        {
            OpenCard(item);
            return;
        }
        if ((DataManager.Instance?.Coins ?? 0) < ItemPrice(item))
            Say($"{BoosterCards.Names[item]} costs {ItemPrice(item)} coins:\nget more in the shop");
        BuyAtOnce(item);
    }

    /// <summary>
    /// A long press on an item shows its card again, buying nothing; false (the release then taps as
    /// usual) while the cards are off, a card already shows or an item waits for its jewel.
    /// </summary>
    public bool HeldItem(int item)
    {
        if (BoosterCards.Off || BoosterCardOpen || ArmedItem() >= 0) return false;
        OpenCard(item);
        return true;
    }

    void BuyAtOnce(int item)
    {
        switch (item)
        {
            case SwapItem: Engine.FindFirst<Touch>()?.Reshuffle.ClickedSwap(); break;
            case GodLightingItem: ClickedIsGodLightingItem(); break;
            case BoomItem: ClickedIsBoomItem(); break;
            case RowLightingItem: ClickedIsRowlightingItem(); break;
            case ColumnLightingItem: ClickedIsColumnlightingItem(); break;
            default: ClickedIsTimeBonuslightingItem(); break;
        }
    }

    /// <summary>The board item armed and waiting for a jewel, or -1.</summary>
    public static int ArmedItem() =>
        Round.isGodLighting == 1 ? GodLightingItem : Round.isBoom == 1 ? BoomItem : Round.isRowLighting == 1 ? RowLightingItem
        : Round.isColumnLighting == 1 ? ColumnLightingItem : -1;

    /// <summary>The armed item is put away unused (a second tap, Escape or B): its coins come back.</summary>
    public void PutAwayArmed()
    {
        var item = ArmedItem();
        if (item < 0 || BoosterCards.Off) return;
        Round.isGodLighting = 0;
        Round.isBoom = 0;
        Round.isRowLighting = 0;
        Round.isColumnLighting = 0;
        var price = ItemPrice(item);
        DataManager.Instance?.AddCoins(price);
        CheckForActiveAllItem();
        SoundController.Sound?.ClickSound();
        Say($"{BoosterCards.Names[item]} put away: {price} coins back", refusal: false);
        Log.Info($"Item {item} put away, {price} coins back");
    }

    void OpenCard(int item)
    {
        if (BoosterCard == null) return;
        SoundController.Sound?.ClickSound();
        _cardItem = item;
        BoosterCards.MarkSeen(item);
        if (_cardName != null) _cardName.Text = BoosterCards.Names[item];
        for (var i = 0; i < _cardDoes.Length; i++) _cardDoes[i].Text = BoosterCards.Does[item][i];
        var price = ItemPrice(item);
        if (_cardPrice != null) _cardPrice.Text = price.ToString("n0", CultureInfo.InvariantCulture);
        if (_cardBuyLabel != null) _cardBuyLabel.Text = (DataManager.Instance?.Coins ?? 0) >= price ? BuyLabel : GetCoinsLabel;
        if (!BoosterCard.ActiveSelf)
        {
            _runBeforeCard = Round.isRun;
            _boardClosedBeforeCard = EditorMatch.down;
        }
        Ui.UiKit.ShowPanel(BoosterCard);
        EditorMatch.down = true;
        Round.isRun = false;
        Touch.isPause = true;
        Log.Info($"Card of item {item} shown");
    }

    /// <summary>The card's BUY: buying is agreed for the session and the item is bought (or, short of coins, the shop opens).</summary>
    public void ClickedCardBuy()
    {
        var item = _cardItem;
        if (item < 0) return;
        if (DataManager.Instance is { } wallet) wallet.BuyingAsked = true;
        CloseCard();
        BuyAtOnce(item);
    }

    /// <summary>Closes the card; the clock and the board go on as they were.</summary>
    public void CloseCard()
    {
        if (!BoosterCardOpen) return;
        _cardItem = -1;
        BoosterCard!.SetActive(false);
        EditorMatch.down = _boardClosedBeforeCard;
        Touch.isPause = false;
        Round.isRun = _runBeforeCard && !Round.IsWin && !Round.IsLose;
    }

    static void Say(string text, bool refusal = true) => GameServices.Toast?.Invoke(text, refusal);
}
