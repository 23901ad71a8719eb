using System.Collections;
using System.Globalization;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;
using Quibrel.Session;

namespace Quibrel.Level;

/// <summary>
/// The reshuffle booster (the swap item): rebuilds the board for its price, or opens the shop when
/// the coins fall short. It rebuilds only a map level's board, so elsewhere it is not sold.
/// </summary>
public sealed class ReshuffleBooster(Touch touch)
{
    /// <summary>The price shown on the item, which is the price paid.</summary>
    public UIText? PriceText;

    /// <summary>True from the purchase until the rebuilt board has settled (4 s): a second tap buys nothing.</summary>
    public bool InProgress { get; private set; }

    public void ClickedSwap()
    {
        if (Round.Mode != 1) return;
        var price = Price();
        var wallet = DataManager.Instance;
        var menu = touch.Menu;
        if (wallet != null && wallet.Coins >= price && !Touch.isPause)
        {
            if (InProgress) return;
            SoundController.Sound?.ClickSound();
            wallet.RemoveCoins(price);
            InProgress = true;
            touch.Invoke(() => touch.Menu?.CheckForActiveAllItem(), 1f);
            menu?.CheckForChoosenBtns(Menu.SwapItem);
            touch.StartCoroutine(Rebuild());
            return;
        }
        menu?.ClickedShop();
    }

    int Price() =>
        int.TryParse(PriceText?.PlainText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : int.MaxValue;

    IEnumerator Rebuild()
    {
        EditorMatch.down = true;
        Round.isRun = false;
        SoundController.Sound?.NoMoreSound();
        JewelSpawn.isRespawn = true;
        yield return Wait.Seconds(1f);
        Round.isRun = true;
        EditorMatch.down = false;
        yield return Wait.Seconds(3f);
        InProgress = false;
        Log.Info("Clicked Swap button");
    }
}
