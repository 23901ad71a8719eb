/*
 * Builds the home screen in code and keeps its two balances current. Build creates the shared
 * objects first, then lays out the buttons and bars under one UI root, starts the remote settings
 * fetch, and wires the account panel, greeting and back key. The two labels follow their numbers
 * differently: CoinLabel listens to the wallet's event, while TokenLabel compares the stored
 * balance on every update.
 */
using System.Numerics;
using Quibrel.Economy;
using Quibrel.Level;
using Quibrel.Online;
using Quibrel.Platform;
using Quibrel.Services;

namespace Quibrel.Shell;

/// <summary>The home screen: the title, Arcade and Classic, the account, the music and sound switches, the coin and token balances.</summary>
public static class HomeScene
{
    public static void Build()
    {
        // Comes first so that the DataManager object is created before CoinLabel asks for its
        // instance; without an instance the label shows 0.
        SharedObjects.Create();
        Engine.Camera.Position = Vector2.Zero;
        new GameObject("Main Camera").AddComponent<FixMapAndWorld>();
        SceneParts.Backdrop(GameArt.BackgroundMenu);

        var menu = new GameObject("Menumove").AddComponent<Menumove>();
        var ui = UiKit.Rect(null, "HomeUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        UiKit.Text(ui, "Title", "QUIBREL", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(500f, 110f), 96f, UiKit.Gold);
        UiKit.Text(ui, "Tagline", "Match the jewels, free the star", new Vector2(0.5f, 0.22f), new Vector2(0f, 80f), new Vector2(500f, 40f), 26f, UiKit.Cream);
        // The main buttons form one column on the anchor 0.55, at offsets 0, 120, 240 (the login
        // button, made further down) and 328. Changing a height or adding a button means moving
        // those below it.
        UiKit.Button(ui, "Arcade", "ARCADE", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(300f, 96f), menu.LoadArcadeScene,
            fontSize: 38f);
        UiKit.Button(ui, "Classic", "CLASSIC", new Vector2(0.5f, 0.55f), new Vector2(0f, 120f), new Vector2(300f, 96f), menu.LoadClassicScene,
            Rgba.Hex(0xB8E4FF), 38f);
        UiKit.Button(ui, "Leaderboard", "LEADERBOARDS", new Vector2(0.5f, 0.55f), new Vector2(0f, 328f), new Vector2(260f, 62f), () =>
        {
            SoundController.Sound?.ClickSound();
            // The services instance is looked up when the delayed call runs, not at the click; if
            // there is none then, nothing opens.
            menu.Invoke(() => Services.AllServicesControls.Instance?.ShowLeaderboardUI(), 0.1f);
        }, Rgba.Hex(0xFFD9A0), 26f);

        var coins = UiKit.Image(ui, "CoinBar", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(-168f, 50f), new Vector2(170f, 64f),
            new Rgba(1f, 1f, 1f, 0.9f), 28f);
        UiKit.Image(coins.GameObject, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(48f, 48f));
        var coinText = UiKit.Text(coins.GameObject, "CoinTxt", "0", new Vector2(0.5f, 0.5f), new Vector2(18f, 0f), new Vector2(110f, 44f), 28f, UiKit.Gold);
        coins.GameObject.AddComponent<CoinLabel>().Text = coinText;

        var switches = new GameObject("Switches");
        // The buttons take the controller's methods as their actions and the controller takes the
        // buttons' images, so it is created before them and given the images afterwards.
        var controller = switches.AddComponent<ButtonActionController>();
        controller.Enabled = false;
        var musicButton = UiKit.IconButton(ui, "MusicButton", GameArt.SoundButtons[1], new Vector2(1f, 0f), new Vector2(-150f, 50f), 64f,
            controller.ButtonMusicClicked);
        var soundButton = UiKit.IconButton(ui, "SoundButton", GameArt.SoundButtons[3], new Vector2(1f, 0f), new Vector2(-70f, 50f), 64f,
            controller.ButtonBackgroundMusicClicked);
        controller.buttonMusicGame = musicButton.GameObject.GetComponent<UIImage>();
        controller.buttonMusicBackground = soundButton.GameObject.GetComponent<UIImage>();
        controller.Enabled = true;

        // Shares its anchor and width of 170 with the coin bar. The offsets -168 and 8 are 176
        // apart, which leaves 6 units between the bars.
        var tokens = UiKit.Image(ui, "ZeltoBar", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(8f, 50f), new Vector2(170f, 64f),
            new Rgba(1f, 1f, 1f, 0.9f), 28f);
        UiKit.Image(tokens.GameObject, "Token", GameArt.IconToken, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(48f, 48f));
        var tokenText = UiKit.Text(tokens.GameObject, "ZeltoTxt", "0", new Vector2(0.5f, 0.5f), new Vector2(18f, 0f), new Vector2(110f, 44f), 28f, UiKit.Gold);
        tokens.GameObject.AddComponent<TokenLabel>().Text = tokenText;

        new GameObject("Home").AddComponent<Home>();
        // CheckForUnlockReward fetches when it is enabled and gets no text element here, so an
        // accepted answer updates the stored price and reward without filling a panel.
        var remote = new GameObject("RemoteSettings");
        remote.AddComponent<CheckForUnlockReward>();
        remote.AddComponent<CheckForSkipTimes>();

        var panel = AccountPanel.Build();
        // The login button's label sits two children down, where the greeting looks for it.
        var login = UiKit.Rect(ui, "LoginBtn", new Vector2(0.5f, 0.55f), new Vector2(0f, 240f), new Vector2(300f, 80f));
        UiKit.Button(login, "Button", "Login", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 80f), () => AccountPanel.Open(panel),
            Rgba.Hex(0xFFC48A), 32f);

        var greeting = UiKit.Text(ui, "Greeting", "", new Vector2(0.5f, 0.22f), new Vector2(0f, 130f), new Vector2(500f, 36f), 24f, UiKit.Cream);
        // Its texts are set before it is enabled, so that its first greeting already reaches them.
        var greeter = ui.CreateChild("Greeter");
        greeter.SetActive(false);
        var lines = greeter.AddComponent<Loadingeven>();
        lines.userIdText = greeting;
        lines.LoginBtn = login;
        greeter.SetActive(true);
        var dialog = ConfirmDialog.Build();
        SceneParts.OnBackKey(() =>
        {
            // One press does one thing at most: it closes the account panel, or opens the dialog
            // when the panel is hidden. While an alert is up over the panel, or the dialog is
            // already showing, this handler does nothing.
            if (panel.ActiveSelf && NativeAlert.Current == null) AccountPanel.Close(panel);
            else if (!panel.ActiveSelf && !dialog.IsShown) dialog.Show();
        });
    }
}

/// <summary>Shows the token balance, following it as it changes (wins, spins, redeems).</summary>
public sealed class TokenLabel : Behaviour
{
    public UIText? Text;
    /// <summary>
    /// Starts at a value no ordinary balance has, so that even a balance of 0 is written once.
    /// </summary>
    int _shown = int.MinValue;

    protected internal override void Update()
    {
        var balance = Prefs.GetInt("zeltocrypto");
        // A missing Text leaves _shown unchanged, so the balance is still written once Text is
        // set.
        if (balance == _shown || Text == null) return;
        _shown = balance;
        Text.Text = balance.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the wallet's coins and follows every change.</summary>
public sealed class CoinLabel : Behaviour
{
    public UIText? Text;

    protected internal override void OnEnable()
    {
        // Changes made while the label was disabled were not heard, so the current balance is read
        // again after subscribing.
        DataManager.CoinsUpdated += Show;
        ShowBalance();
    }

    // The scene gives the label its text after attaching it, so the first showing waits for Start.
    protected internal override void Start() => ShowBalance();

    /// <summary>
    /// The event belongs to the DataManager type, not to this scene; a handler left on it would
    /// keep the label referenced and still called.
    /// </summary>
    protected internal override void OnDisable() => DataManager.CoinsUpdated -= Show;

    void ShowBalance() => Show(DataManager.Instance?.Coins ?? 0);

    void Show(int coins)
    {
        if (Text != null) Text.Text = coins.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
