using System.Collections;
using System.Globalization;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>
/// The profile's token balance and its REDEEM: open once the balance reaches the remote minimum
/// and the redeem timer has run out, asked before it is sent, and closed again (with the timer
/// started afresh) once the server has taken it.
/// </summary>
public sealed class TokenRedeem(AccountScreens screens)
{
    public UIText? Balance;
    public UIButton? WithdrawBtn;

    /// <summary>What the redeem waits for: the minimum, the countdown, or that it is open.</summary>
    public UIText? Status;

    /// <summary>The redeem's countdown on the panel's root object.</summary>
    internal TimedRewards? Timer;

    internal void Listen()
    {
        if (Timer == null) return;
        Timer.CanClaim += CheckCanClaim;
        Timer.Initialized += OnTimerReady;
    }

    internal void StopListening()
    {
        if (Timer == null) return;
        Timer.CanClaim -= CheckCanClaim;
        Timer.Initialized -= OnTimerReady;
    }

    internal void Prepare()
    {
        if (WithdrawBtn != null)
        {
            WithdrawBtn.Interactable = Prefs.GetInt(PrefKeys.RedeemAvailable) == 1;
            WithdrawBtn.AddListener(() =>
            {
                if (Prefs.GetInt(PrefKeys.Tokens) >= Prefs.GetInt(PrefKeys.MinimumRedeem)) ClickedRedeem();
            });
        }
        AccountScreens.SetText(Status, "---");
    }

    public void ShowBalance() => AccountScreens.SetText(Balance, "Zelto Tokens: " + Grouped(Prefs.GetInt(PrefKeys.Tokens)));

    /// <summary>The timer ran out (or the profile first shows): REDEEM opens when the balance reaches the minimum.</summary>
    public void CheckCanClaim()
    {
        var minimum = Prefs.GetInt(PrefKeys.MinimumRedeem);
        if (Prefs.GetInt(PrefKeys.Tokens) < minimum)
        {
            if (WithdrawBtn != null) WithdrawBtn.Interactable = false;
            AccountScreens.SetText(Status, "Min " + Grouped(minimum) + " ZeltoToken to Redeem");
        }
        else
        {
            Prefs.SetInt(PrefKeys.RedeemAvailable, 1);
            if (WithdrawBtn != null) WithdrawBtn.Interactable = true;
            AccountScreens.SetText(Status, "Available for Redeem");
        }
    }

    void OnTimerReady(bool error, string errorMessage)
    {
        if (!error) screens.StartCoroutine(TickTime());
    }

    IEnumerator TickTime()
    {
        while (true)
        {
            Timer?.TickTime();
            if (Timer != null && Timer.RemainingTime > TimeSpan.Zero) AccountScreens.SetText(Status, Timer.GetFormattedTime());
            yield return null;
        }
    }

    void ClickedRedeem()
    {
        AccountScreens.Sound?.ClickSound();
        NativeAlert.Ask("Alert", "Do you want Redeem coins?", result =>
        {
            if (result == NativeAlert.Yes)
            {
                AccountScreens.Sound?.ClickSound();
                screens.Connect?.SendCoinsToAdminPanelRequest();
            }
            else if (WithdrawBtn != null)
            {
                WithdrawBtn.Interactable = true;
            }
        });
    }

    /// <summary>The server took the redeem: REDEEM closes and the timer starts again; the balance shows a moment later.</summary>
    public void Taken()
    {
        if (WithdrawBtn != null) WithdrawBtn.Interactable = false;
        Timer?.ClaimReward(0);
        // Stored at once, so that a game closed within the second cannot redeem again before the timer.
        Prefs.SetInt(PrefKeys.RedeemAvailable, 0);
        screens.StartCoroutine(ShowBalanceSoon());
    }

    IEnumerator ShowBalanceSoon()
    {
        yield return Wait.Seconds(1f);
        ShowBalance();
        Prefs.SetInt(PrefKeys.RedeemAvailable, 0);
    }

    /// <summary>The redeem was refused: REDEEM may be pressed again.</summary>
    public void Refused()
    {
        if (WithdrawBtn != null) WithdrawBtn.Interactable = true;
    }

    static string Grouped(int n) => n.ToString("n0", CultureInfo.InvariantCulture);
}
