/*
 * Builds the home screen in code and keeps its two balance labels current. Build runs once from
 * top to bottom: it makes the component that answers a button, then the button, then hands the
 * finished widgets back to components that need them. HomePopup is the hub, because the shop,
 * spin, how-to-earn and login panels and both balance texts are stored on it, and the back key
 * asks it what is open. The labels work in two ways: CoinLabel waits for the wallet's CoinsUpdated
 * event, while TokenLabel compares the stored balance on every update.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Settings;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Shell;

/// <summary>The home screen: the title, Arcade and Classic, the account, the music and sound switches, the coin and token balances.</summary>
public static class HomeScene
{
    /// <summary>The buttons stand in one column, placed from the top of the canvas.</summary>
    static readonly Vector2 Column = new(0.5f, 0f);

    /// <summary>The row under the balances (WATCH AD, HOW TO EARN, SETTINGS): three buttons a little apart across the canvas.</summary>
    const float TopRowWidth = 164f, TopRowStep = 172f;

    /// <summary>
    /// Button handlers are bound when a button is made, so menu, home, settings and the switch
    /// controller must exist before the buttons that call them. Moving a block up can therefore
    /// break the wiring even when the layout stays the same.
    /// </summary>
    public static void Build()
    {
        SharedObjects.Create();
        // Puts the shared camera back at the origin, whatever position it held before this scene.
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);

        var menu = new GameObject("HomeMenu").AddComponent<HomeMenu>();
        // The root for the screen's widgets, with the reference canvas size. The first vector
        // given to a child is its anchor as a fraction of the parent, the next an offset in canvas
        // units, with y growing downwards.
        var ui = UiKit.Rect(null, "HomeUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        UiKit.Text(ui, "Title", "QUIBREL", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(500f, 110f), 96f, UiKit.Gold);
        UiKit.Text(ui, "Tagline", "Match the jewels, free the star", new Vector2(0.5f, 0.22f), new Vector2(0f, 80f), new Vector2(500f, 40f), 26f, UiKit.Cream);
        UiKit.Button(ui, "Arcade", "ARCADE", Column, new Vector2(0f, 494f), new Vector2(300f, 88f), menu.LoadArcadeScene,
            fontSize: 38f).PreferredFocus = true;
        // Arcade and Classic are 104 units apart (598 - 494) and 88 high, which leaves a gap of
        // 16. A taller button needs the ones below it moved too.
        UiKit.Button(ui, "Classic", "CLASSIC", Column, new Vector2(0f, 598f), new Vector2(300f, 88f), menu.LoadClassicScene,
            Rgba.Hex(0xB8E4FF), 38f);

        var home = new GameObject("HomePopup").AddComponent<HomePopup>();
        UiKit.Button(ui, "Shop", "SHOP", Column, new Vector2(-164f, 404f), new Vector2(150f, 64f), home.ClickedShop,
            Rgba.Hex(0x7BE08A), 30f);
        UiKit.Button(ui, "Spin", "SPIN", Column, new Vector2(0f, 404f), new Vector2(150f, 64f), home.ClickedSpinPanel,
            Rgba.Hex(0xFFC48A), 30f);
        UiKit.Button(ui, "Create", "CREATE", Column, new Vector2(164f, 404f), new Vector2(150f, 64f), () =>
        {
            // This handler loads the editor scene directly instead of going through menu or home,
            // so it plays the click itself. With no sound controller the click is skipped and the
            // scene still loads.
            SoundController.Sound?.ClickSound();
            Scenes.Load(GlobalConsts.SCENE_EDITOR);
        }, Rgba.Hex(0xB8E4FF), 28f);
        var settings = SettingsPanel.Build();
        // The row's buttons stand at -172, 0 and 172, each 164 wide, so 8 units separate them. The
        // middle place stays empty while HOW TO EARN is hidden.
        UiKit.Button(ui, "SettingsBtn", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(TopRowStep, 106f), new Vector2(TopRowWidth, 40f), settings.Open,
            Rgba.Hex(0xD8C8FF), 18f);
        // The label is composed from HomePopup.AdReward, the same value the shop is given below,
        // so both places quote one amount.
        home.AdsBtnMain = UiKit.Button(ui, "VideoAdsMain", "WATCH AD  +" + HomePopup.AdReward.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector2(0.5f, 0f), new Vector2(-TopRowStep, 106f), new Vector2(TopRowWidth, 40f), home.ClickedVideoAds, Rgba.Hex(0xB8E4FF), 18f);
        (string Label, Action Open)[] links = [("RATE", home.ClickedRate), ("MORE GAMES", home.ClickedMoreGame), ("CHAT", home.ClickedChat)];
        for (var i = 0; i < links.Length; i++)
        {
            // The index gives both name and place: i = 0, 1, 2 makes Link1, Link2, Link3 at x =
            // -168, 0, 168. A fourth entry would land at 336, outside this centred row.
            UiKit.Button(ui, "Link" + (i + 1), links[i].Label, Column, new Vector2((i - 1) * 168f, 854f), new Vector2(156f, 44f),
                links[i].Open, Rgba.Hex(0xD8C8FF), 20f);
        }

        var coins = UiKit.Image(ui, "CoinBar", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(-168f, 50f), new Vector2(170f, 64f),
            new Rgba(1f, 1f, 1f, 0.9f), 28f);
        UiKit.Image(coins.GameObject, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(48f, 48f));
        var coinText = UiKit.Text(coins.GameObject, "CoinTxt", "0", new Vector2(0.5f, 0.5f), new Vector2(18f, 0f), new Vector2(110f, 44f), 28f, UiKit.Gold);
        // The label and home share this one text object, so either can write to it.
        coins.GameObject.AddComponent<CoinLabel>().Text = coinText;
        home._coinTxtMain = coinText;

        var switches = new GameObject("Switches");
        var controller = switches.AddComponent<ButtonActionController>();
        // The controller and its buttons need each other: the buttons take its handlers, and it
        // takes their images. It is held disabled until both images are set, so that it is not
        // enabled with half its fields empty.
        controller.Enabled = false;
        var musicButton = UiKit.IconButton(ui, "MusicButton", GameArt.SoundButtons[1], new Vector2(1f, 0f), new Vector2(-150f, 50f), 64f,
            controller.ButtonMusicClicked);
        var soundButton = UiKit.IconButton(ui, "SoundButton", GameArt.SoundButtons[3], new Vector2(1f, 0f), new Vector2(-70f, 50f), 64f,
            controller.ButtonBackgroundMusicClicked);
        // Handler and image go in pairs: MusicButton uses ButtonMusicClicked and buttonMusicGame,
        // SoundButton uses ButtonBackgroundMusicClicked and buttonMusicBackground. Change both
        // sides of a pair together.
        controller.buttonMusicGame = musicButton.GameObject.GetComponent<UIImage>();
        controller.buttonMusicBackground = soundButton.GameObject.GetComponent<UIImage>();
        controller.Enabled = true;

        var tokens = UiKit.Image(ui, "ZeltoBar", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(8f, 50f), new Vector2(170f, 64f),
            new Rgba(1f, 1f, 1f, 0.9f), 28f);
        UiKit.Image(tokens.GameObject, "Token", GameArt.IconToken, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(48f, 48f));
        var tokenText = UiKit.Text(tokens.GameObject, "ZeltoTxt", "0", new Vector2(0.5f, 0.5f), new Vector2(18f, 0f), new Vector2(110f, 44f), 28f, UiKit.Gold);
        tokens.GameObject.AddComponent<TokenLabel>().Text = tokenText;
        home._coinTxtZelto = tokenText;

        new GameObject("Home").AddComponent<Home>();
        var remote = new GameObject("RemoteSettings");
        // Kept in a variable because HowToEarnPanel.Build later gives it the text object that its
        // explanation goes to.
        var unlockReward = remote.AddComponent<CheckForUnlockReward>();
        remote.AddComponent<CheckForSkipTimes>();
        home.HowToEarnBtn = UiKit.Button(ui, "HowToEarn", "HOW TO EARN", new Vector2(0.5f, 0f), new Vector2(0f, 106f), new Vector2(TopRowWidth, 40f),
            home.ClickedHowToEarn, Rgba.Hex(0xFFD9A0), 18f);
        // The button starts inert and hidden, and home keeps the reference through which it can be
        // revealed.
        home.HowToEarnBtn.Interactable = false;
        home.HowToEarnBtn.GameObject.SetActive(false);

        UiKit.Button(ui, "Leaderboard", "LEADERBOARDS", Column, new Vector2(-130f, 786f), new Vector2(250f, 58f), home.ClickedLeaderboard,
            Rgba.Hex(0xFFD9A0), 26f);
        UiKit.Button(ui, "Community", "COMMUNITY", Column, new Vector2(130f, 786f), new Vector2(250f, 58f), menu.LoadCommunityScene,
            Rgba.Hex(0xB8F0D8), 26f);
        // The shop's advertisement button uses the same handler as WATCH AD. The returned parts
        // are copied to home, which opens, closes and refreshes the shop through them.
        var shop = Level.InLevelShop.CoinShop("HomeShop", home.Packages.InShopOrder,
            HomePopup.AdReward, home.ClickedVideoAds, home.ClickedCloseShop);
        home._popupShop = shop.Root;
        home._coinTxtShop = shop.Balance;
        home.AdsBtn = shop.AdsButton;
        home._shopAnimator = shop.Animator;
        SpinWheelPanel.Build(home);
        HowToEarnPanel.Build(home, unlockReward);
        // Must come before MissedReminders, whose Start takes the waiting reminders and then looks
        // for ToastPanel.Instance. Without a toast they would be taken but not shown.
        ToastPanel.Build();
        new GameObject("MissedReminders").AddComponent<MissedReminders>();

        var panel = AccountPanel.Build();
        home._popupLogin = panel;
        // The login button's label sits two children down, where the greeting looks for it.
        var login = UiKit.Rect(ui, "LoginBtn", Column, new Vector2(0f, 698f), new Vector2(300f, 80f));
        UiKit.Button(login, "Button", "Login", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 80f), () => AccountPanel.Open(panel),
            Rgba.Hex(0xFFC48A), 32f);

        var greeting = UiKit.Text(ui, "Greeting", "", new Vector2(0.5f, 0.22f), new Vector2(0f, 130f), new Vector2(500f, 36f), 24f, UiKit.Cream);
        // Its texts are set before it is enabled, so that its first greeting already reaches them.
        var greeter = ui.CreateChild("Greeter");
        greeter.SetActive(false);
        var lines = greeter.AddComponent<HomeGreeting>();
        lines.userIdText = greeting;
        lines.LoginBtn = login;
        greeter.SetActive(true);
        var dialog = ConfirmDialog.Build();
        // Each press closes one layer, the first open one in the order below, and only a bare home
        // screen brings up the dialog. With settings and the shop both open, the first press
        // closes settings, the second the shop, and the third shows the dialog; a fourth hides it
        // again.
        SceneParts.OnBackKey(() =>
        {
            // While a native alert, the leaderboard or a store sheet is up, the press changes
            // nothing here, so the panels beneath stay as they are.
            if (NativeAlert.Current != null || LeaderboardScreen.Current != null || Engine.FindFirst<StoreSheet>() != null) return;
            if (dialog.IsShown) dialog.Hide();
            else if (settings.IsOpen) settings.Close();
            else if (home.ShopOpen) home.ClickedCloseShop();
            else if (home.SpinPanelOpen) home.ClickedCloseSpinPanel();
            else if (home.HowToEarnOpen) home.ClickedCloseHowToEarn();
            else if (panel.ActiveSelf) AccountPanel.Close(panel);
            else if (!panel.ActiveSelf && !dialog.IsShown) dialog.Show();
        });
    }
}

/// <summary>Shows the token balance, following it as it changes (wins, spins, redeems).</summary>
public sealed class TokenLabel : Behaviour
{
    public UIText? Text;
    /// <summary>
    /// A start value no ordinary balance equals, so the first update writes the text even when the
    /// balance is 0.
    /// </summary>
    int _shown = int.MinValue;

    protected internal override void Update()
    {
        var balance = Prefs.GetInt(PrefKeys.Tokens);
        // The stored value is polled, so a writer such as the spin wheel need not notify the
        // label. While Text is null _shown stays unchanged, and the balance is written once a text
        // is there.
        if (balance == _shown || Text == null) return;
        _shown = balance;
        // Groups thousands the same way on every system: 12500 becomes "12,500".
        Text.Text = balance.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the wallet's coins and follows every change.</summary>
public sealed class CoinLabel : Behaviour
{
    public UIText? Text;

    protected internal override void OnEnable()
    {
        // Paired with the removal in OnDisable; without it the event would go on calling a
        // disabled label, and enabling it again would subscribe it twice.
        DataManager.CoinsUpdated += Show;
        // Catches up with changes made while the label was disabled and not listening.
        ShowBalance();
    }

    // The scene gives the label its text after attaching it, so the first showing waits for Start.
    protected internal override void Start() => ShowBalance();

    protected internal override void OnDisable() => DataManager.CoinsUpdated -= Show;

    /// <summary>
    /// With no wallet yet the label shows 0, and the next CoinsUpdated replaces it.
    /// </summary>
    void ShowBalance() => Show(DataManager.Instance?.Coins ?? 0);

    void Show(int coins)
    {
        // Text can still be null when OnEnable runs or an event arrives early; that call is then
        // dropped, and Start shows the balance.
        if (Text != null) Text.Text = coins.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
