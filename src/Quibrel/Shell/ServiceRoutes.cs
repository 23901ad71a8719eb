using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Services;

namespace Quibrel.Shell;

/// <summary>
/// Tells the services facade who asks it for rewarded advertisements and purchases: the reward
/// routes in the order they are paid, the shops a purchase refreshes, the wallet it pays into, and
/// the toast its messages go to.
/// </summary>
public static class ServiceRoutes
{
    static Menu? PlayMenu() => GameObject.Find("TopPanel")?.GetComponent<Menu>();

    public static void Wire()
    {
        GameServices.RewardRoutes =
        [
            new RewardRoute("Menu.isWatchAds", () => Menu.isWatchAds == 1, () => Menu.isWatchAds = 0,
                () => GameObject.Find("TopPanel")?.GetComponent<Menu>()?.RewardAdsCallBack()),
            new RewardRoute("Menu.WaitsForContinueAd", () => PlayMenu()?.WaitsForContinueAd == true, () => PlayMenu()?.LowerContinueAd(),
                () => PlayMenu()?.ContinueAdWatched()),
            new RewardRoute("HomePopup.isWatchAds", () => HomePopup.isWatchAds == 1, () => HomePopup.isWatchAds = 0,
                () => HomePopup.Instance?.RewardAdsCallBack()),
            new RewardRoute("HomePopup.isShowForSpin", () => HomePopup.isShowForSpin == 1, () => HomePopup.isShowForSpin = 0,
                () => GameObject.Find(SpinWheelPanel.Name)?.GetComponent<SpinWheelController>()?.StartWheel()),
            new RewardRoute("SelectMapTouch.isWatchAds", () => SelectMapTouch.isWatchAds == 1, () => SelectMapTouch.isWatchAds = 0, () =>
            {
                Prefs.SetInt(PrefKeys.SkipAdsWatched, Prefs.GetInt(PrefKeys.SkipAdsWatched) + 1);
                Prefs.Save();
                GameObject.Find("Screen")?.GetComponent<SelectMapTouch>()?.RewardAdsCallBack();
            }),
        ];
        GameServices.ShopRefreshes =
        [
            new ShopRefresh("Menu.buyIAP", () => Menu.buyIAP == 1, () => GameObject.Find("TopPanel")?.GetComponent<Menu>()?.UpdateCoinsTextInMain()),
            new ShopRefresh("HomePopup.buyIAP", () => HomePopup.buyIAP == 1, () => HomePopup.Instance?.UpdateTxtCoinInShop()),
        ];
        GameServices.Toast = (text, refusal) =>
        {
            // The home and map screens have their toast; elsewhere (the end panels) one is made for the message.
            var toast = ToastPanel.Instance ?? ToastPanel.Build();
            if (refusal) toast.ShowRefusal(text);
            else toast.ShowRewardQuietly(text);
        };
        GameServices.PayCoins = coins =>
        {
            if (DataManager.Instance is not { } wallet) return false;
            PlayRuns.PayFromOutside(wallet, coins);
            return true;
        };
    }
}
