/*
 * Builds the tree of account screens in code and connects it to the components that run it. Build
 * makes a hidden root, adds AccountScreens and the redeem components, then calls one builder per
 * screen. Each builder lays out widgets with the shared helpers, wires buttons to handlers on the
 * parts of AccountScreens, and stores in those parts the widgets they need later. The order of the
 * builder calls matters because the waiting overlay has a fixed place among the root's children,
 * and object names matter because the password switch is found by name.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Online;

/// <summary>
/// Builds the account panel: a pop-up over the screen holding the sign-up, code, login, reset,
/// new-password, profile and redeem-information screens (one shown at a time), the waiting
/// overlay as its ninth child, and a close button. It starts hidden; <see cref="Open"/> shows it.
/// </summary>
public static class AccountPanel
{
    // The forms whose main button follows their fields' flags.
    public const string SignUpForm = "SignUp";
    /// <summary>
    /// Used as the screen object's name, not as its title: the player reads LOGIN.
    /// </summary>
    public const string SignInForm = "SignIn";
    public const string UpdatePasswordForm = "UpdatePassword";

    public const string RootName = "AccountPanel";

    /// <summary>How long a redeem waits before the next one, in seconds.</summary>
    public const double RedeemTimerSeconds = 24 * 3600;

    /// <summary>
    /// Shared by the box, the screens, the panel fit and the close button, so those follow a change
    /// here. The widgets' heights are fixed numbers measured from the top edge, down to the link at
    /// 700 in ForgotReset, so a much shorter box would leave them outside it.
    /// </summary>
    static readonly Vector2 BoxSize = new(480f, 820f);
    static readonly Rgba FieldBack = new(0.16f, 0.09f, 0.26f, 0.96f);
    static readonly Rgba Hint = Rgba.Hex(0xFF9C8C);
    static readonly Rgba LinkColour = Rgba.Hex(0x9EE7FF);
    static readonly Rgba Green = Rgba.Hex(0x7BE08A);

    /// <summary>
    /// Returns the root still hidden, with each screen hidden too; which screen appears first is
    /// left to AccountScreens. The caller keeps the returned object and hands it to Open.
    /// </summary>
    public static GameObject Build()
    {
        var root = UiKit.Rect(null, RootName, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        // Hidden before any component is added, so their start steps wait for the first Open, when
        // every screen and reference below is in place.
        root.SetActive(false);
        root.GetComponent<UIRect>()!.Order = 500;
        PanelFit.Attach(root, BoxSize);
        // The builders read the parts of this component (SignUp, Login, Password, Profile, Redeem)
        // at once, so they must exist as soon as AddComponent returns. Handlers such as
        // screens.SignUp.ClickedSignUp are bound to the part object held now; replacing a part
        // later would leave the buttons calling the old one.
        var screens = root.AddComponent<AccountScreens>();
        root.AddComponent<ConnectManager>();
        var timer = root.AddComponent<TimedRewards>();
        // 24 * 3600 gives 86,400 seconds, one day between redeems. Both values are set while the
        // root is hidden, ahead of the timer's start steps.
        timer.maxTime = RedeemTimerSeconds;
        timer.StoreKey = PrefKeys.RedeemCountdown;
        root.AddComponent<CheckForRedeemMin>();

        var frame = UiKit.Image(root, "Frame", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f),
            new Rgba(0.02f, 0.01f, 0.06f, 0.72f));
        // The frame reaches far past the box on every side, so a press beside the box stops here
        // and does not fall through to the screen beneath.
        frame.BlocksPointer = true;
        UiKit.Image(frame.GameObject, "Box", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, BoxSize, sliceBorder: 40f).BlocksPointer = true;

        // Each builder returns its hidden screen, and the part that shows it keeps the reference.
        // The screens are children of the root beside the frame, not inside it.
        screens.SignUp.Screen = SignUp(root, screens);
        screens.Login.Screen = SignIn(root, screens);
        screens.SignUp.VerifyScreen = Verify(root, screens);
        screens.Password.VerifyScreen = VerifyReset(root, screens);
        screens.Password.UpdateScreen = UpdatePassword(root, screens);
        screens.Profile.Screen = Profile(root, screens);
        screens.Profile.MoreInfoScreen = MoreInformation(root, screens);
        // The frame and the seven screens above are the root's first eight children, which makes
        // the overlay the ninth. A screen added before this call would shift it.
        Waiting(root);
        // Measured from the centre with y growing downwards: 480 / 2 - 30 = 210 and -820 / 2 + 30
        // = -380, so the button sits 30 units in from the box's top right corner.
        var close = UiKit.Button(root, "Close", "X", new Vector2(0.5f, 0.5f), new Vector2(BoxSize.X / 2f - 30f, -BoxSize.Y / 2f + 30f),
            new Vector2(52f, 52f), () => Close(root), Rgba.Hex(0xFFB0B0), 30f);
        // Above the screens, which have order 1, and below the waiting overlay, which has order
        // 20, so the panel cannot be closed by this button while the overlay is up.
        close.GameObject.GetComponent<UIRect>()!.Order = 10;
        // Built after the overlay, unlike the other screens, so that its place as ninth child
        // stays the same.
        screens.Password.ForgotScreen = Forgot(root, screens);
        screens.Password.ResetScreen = ForgotReset(root, screens);
        return root;
    }

    /// <summary>Shows the panel; its start steps run on the first frame it is shown.</summary>
    public static void Open(GameObject panel)
    {
        SoundController.Sound?.ClickSound();
        panel.SetActive(true);
    }

    /// <summary>
    /// Only hides the panel: the tree and whatever its fields hold stay for the next Open. Emptying
    /// a field is a separate call to Clear.
    /// </summary>
    public static void Close(GameObject panel)
    {
        SoundController.Sound?.ClickSound();
        panel.SetActive(false);
    }

    /// <summary>
    /// The common base of the screens: a rectangle the size of the box with a gold title, hidden
    /// until its part of AccountScreens shows it. The builders place their widgets from its top
    /// edge.
    /// </summary>
    static GameObject Screen(GameObject root, string name, string title)
    {
        var screen = UiKit.Rect(root, name, new Vector2(0.5f, 0.5f), Vector2.Zero, BoxSize);
        screen.GetComponent<UIRect>()!.Order = 1;
        UiKit.Text(screen, "Title", title, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(380f, 56f), 38f, UiKit.Gold);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Centred across the screen, with y counted down from its top edge. A colour cannot be a
    /// constant default value, so null stands for cream.
    /// </summary>
    static UIText Line(GameObject screen, string name, string text, float y, float size = 24f, Rgba? colour = null, float height = 36f) =>
        UiKit.Text(screen, name, text, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(420f, height), size, colour ?? UiKit.Cream);

    /// <summary>
    /// The wide button for a screen's main action; a null colour means green.
    /// </summary>
    static UIButton Main(GameObject screen, string name, string label, float y, Action onClick, Rgba? colour = null) =>
        UiKit.Button(screen, name, label, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(320f, 84f), onClick, colour ?? Green, 34f);

    /// <summary>
    /// Takes an x as well, so that two fit side by side: at -108 and 108 with a width of 200 they
    /// leave a gap of 16 between them. A null colour is passed on, leaving the choice to UiKit.
    /// </summary>
    static UIButton Small(GameObject screen, string name, string label, float x, float y, Action onClick, Rgba? colour = null) =>
        UiKit.Button(screen, name, label, new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(200f, 68f), onClick, colour, 21f);

    /// <summary>A line of text that works as a button.</summary>
    static UIButton Link(GameObject screen, string name, string text, float y, Action onClick)
    {
        // The button is added to the label's own object, so the text's rectangle is the area to
        // press; it is 44 high instead of the usual 36 to give a larger target.
        var label = Line(screen, name, text, y, 22f, LinkColour, 44f);
        var button = label.GameObject.AddComponent<UIButton>();
        button.AddListener(onClick);
        return button;
    }

    /// <summary>A labelled text field at height <paramref name="y"/> with its checker and a hint line under it.</summary>
    static InputName Field(GameObject screen, string name, string label, float y, InputName.FieldKind kind, string placeholder)
    {
        // All three password kinds are masked, while isPassword below is set for the plain
        // Password kind alone. For NewPassword and ConfirmPassword the three flags stay false and
        // only Kind tells them apart.
        var secret = kind is InputName.FieldKind.Password or InputName.FieldKind.NewPassword or InputName.FieldKind.ConfirmPassword;
        var field = FieldBox(screen, name, label, y, placeholder, secret);
        // The checker sits on the same object as the text field. Clear, the SHOW / HIDE switch and
        // UpdatePassword rely on that to get from one to the other with GetComponent.
        var checker = field.GameObject.AddComponent<InputName>();
        checker.Kind = kind;
        checker.isEmail = kind == InputName.FieldKind.Email;
        checker.isUserName = kind == InputName.FieldKind.UserName;
        checker.isPassword = kind == InputName.FieldKind.Password;
        // Starts empty. For a field at y = 150 the label is at 150, the box at 194 and this hint
        // at 236, so the next field can start at 270; forms with hints step by 120.
        checker.Hint = UiKit.Text(screen, name + "Hint", "", new Vector2(0.5f, 0f), new Vector2(0f, y + 86f), new Vector2(400f, 24f), 18f, Hint,
            TextAlign.Left);
        return checker;
    }

    /// <summary>The text fields of one screen of the panel, inactive ones too.</summary>
    public static IEnumerable<UIInputField> Fields(GameObject screen)
    {
        // Looks at direct children only, which is enough because FieldBox and CodeField put the
        // field on an object placed straight under the screen. The search is lazy, so the screen's
        // children should not be changed while a caller is looping over it.
        foreach (var child in screen.Transform.Children)
        {
            if (child.GameObject.GetComponent<UIInputField>() is { } field) yield return field;
        }
    }

    /// <summary>Empties a field, forgets what its checker held, and masks a password field again (its switch back to SHOW).</summary>
    public static void Clear(UIInputField field)
    {
        field.Blur();
        field.Text = "";
        // Comes after the text is emptied, so that anything the checker notes from that change is
        // forgotten as well. A field made by FieldBox or CodeField alone has no checker, and the
        // call is skipped.
        field.GameObject.GetComponent<InputName>()?.Forget();
        // Only a password field has a switch, so other fields are done here and keep their content
        // type.
        if (PasswordSwitch(field) is not { } toggle) return;
        field.ContentType = InputContent.Password;
        if (toggle.FindChild("Label")?.GetComponent<UIText>() is { } label) label.Text = "SHOW";
    }

    /// <summary>The SHOW / HIDE switch beside a password field, or null for another field.</summary>
    public static GameObject? PasswordSwitch(UIInputField field) =>
        field.GameObject.Transform.Parent?.GameObject.FindChild(field.GameObject.Name + "Show");

    /// <summary>
    /// A label and a text field under it; a password field masks its text and carries a SHOW / HIDE switch.
    /// The limit stands well above the server's, so that a long entry meets a clear message rather than a silent cut.
    /// </summary>
    static UIInputField FieldBox(GameObject screen, string name, string label, float y, string placeholder, bool secret)
    {
        UiKit.Text(screen, name + "Label", label, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(400f, 30f), 22f, UiKit.Cream, TextAlign.Left);
        // A password field makes room for its switch beside it, so that the two never share a press.
        var back = secret
            ? UiKit.Image(screen, name, GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(-44f, y + 44f), new Vector2(312f, 58f), FieldBack, 20f)
            : UiKit.Image(screen, name, GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, y + 44f), new Vector2(400f, 58f), FieldBack, 20f);
        var field = back.GameObject.AddComponent<UIInputField>();
        field.Placeholder = placeholder;
        field.FontSize = 24f;
        field.CharacterLimit = 512;
        if (!secret) return field;
        field.ContentType = InputContent.Password;
        // Declared ahead of the button because the press handler uses the label, which can only be
        // made once the button exists. It is assigned below, before the method returns and any
        // press can arrive.
        UIText? shown = null;
        // The name is a rule: PasswordSwitch looks for the field's name plus "Show" under the same
        // parent, so "NewPassword" needs "NewPasswordShow". The box spans -200 to 112 and the
        // switch 120 to 200, which leaves 8 units between them.
        var toggle = UiKit.Button(screen, name + "Show", "", new Vector2(0.5f, 0f), new Vector2(160f, y + 44f), new Vector2(80f, 58f), () =>
        {
            // The field's checker, where it has one, owns the switch.
            var checker = field.GameObject.GetComponent<InputName>();
            // Read before anything changes, since it decides the direction of the switch. The
            // checker is looked up at press time because Field adds it only after this method has
            // returned.
            var masked = field.ContentType == InputContent.Password;
            if (checker != null)
            {
                if (masked) checker.ShowPassword();
                else checker.HidePassword();
            }
            else
            {
                field.ContentType = masked ? InputContent.Standard : InputContent.Password;
            }
            // Reads the field's type again after the change instead of flipping the word, so the
            // label matches the field whichever branch changed it.
            shown!.Text = field.ContentType == InputContent.Password ? "SHOW" : "HIDE";
        }, Rgba.Hex(0xB8E4FF));
        // Clear finds this text by the name "Label" to set it back to SHOW.
        shown = UiKit.Text(toggle.GameObject, "Label", "SHOW", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76f, 40f), 20f, UiKit.Cream);
        return field;
    }

    static GameObject SignUp(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, SignUpForm, "SIGN UP");
        Line(s, "Why", "Keep your ZeltoToken and redeem them", 112f, 20f);
        var email = Field(s, "Email", "E-mail", 150f, InputName.FieldKind.Email, "you@example.com");
        var name = Field(s, "UserName", "User name", 270f, InputName.FieldKind.UserName, "3 characters or more");
        var password = Field(s, "Password", "Password", 390f, InputName.FieldKind.Password, "6 characters or more");
        var button = Main(s, "SignUpBtn", "SIGN UP", 580f, screens.SignUp.ClickedSignUp);
        // Every checker of the form gets the same button, as its state depends on all the fields
        // together. A field added to this form belongs in this list too; the login and
        // new-password forms do the same through LoginBtn and UpdatePass.
        foreach (var f in new[] { email, name, password }) f.SignUpBtn = button;
        Link(s, "ToLogin", "Have an account? LOGIN", 680f, screens.Login.Show);
        return s;
    }

    static GameObject SignIn(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, SignInForm, "LOGIN");
        Line(s, "Why", "Welcome back!", 112f, 22f);
        var email = Field(s, "Email", "E-mail", 170f, InputName.FieldKind.Email, "you@example.com");
        var password = Field(s, "Password", "Password", 290f, InputName.FieldKind.Password, "your password");
        var button = Main(s, "LoginBtn", "LOGIN", 500f, screens.Login.ClickedLogin);
        email.LoginBtn = button;
        password.LoginBtn = button;
        Link(s, "ToSignUp", "No account yet? SIGN UP", 610f, screens.SignUp.ShowFromLogin);
        Link(s, "Forgot", "Forgot the password?", 670f, screens.Password.ShowForgot);
        return s;
    }

    static GameObject Verify(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, "Verify", "VERIFY E-MAIL");
        Line(s, "Sent", "We sent a 5-character code to", 150f);
        // Left empty here and kept by the sign-up part, which can then put in the address the code
        // went to.
        screens.SignUp.VerifyEmail = Line(s, "EmailVerify", "", 190f, 24f, UiKit.Gold);
        screens.SignUp.CodeField = CodeField(s, "Code", 250f);
        screens.SignUp.VerifyBtn = Main(s, "VerifyBtn", "VERIFY", 440f, screens.SignUp.ClickedVerify);
        Link(s, "Back", "Back to sign-up", 560f, screens.SignUp.ClickedBack);
        return s;
    }

    /// <summary>
    /// The code step for a player who is already logged in: its way back is the profile, while
    /// Verify's is the sign-up screen. A player who cannot log in goes through Forgot and
    /// ForgotReset instead.
    /// </summary>
    static GameObject VerifyReset(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, "VerifyReset", "RESET PASSWORD");
        Line(s, "Sent", "We sent a 5-character code to", 150f);
        screens.Password.ResetEmail = Line(s, "EmailReset", "", 190f, 24f, UiKit.Gold);
        screens.Password.ResetCodeField = CodeField(s, "Code", 250f);
        screens.Password.VerifyResetBtn = Main(s, "VerifyResetBtn", "VERIFY", 440f, screens.Password.ShowUpdate);
        Link(s, "Back", "Back to profile", 560f, screens.Profile.Reshow);
        return s;
    }

    static UIInputField CodeField(GameObject screen, string name, float y)
    {
        UiKit.Text(screen, name + "Label", "Code", new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(400f, 30f), 22f, UiKit.Cream, TextAlign.Left);
        var back = UiKit.Image(screen, name, GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, y + 50f), new Vector2(400f, 70f), FieldBack, 20f);
        var field = back.GameObject.AddComponent<UIInputField>();
        field.Placeholder = "ABCDE";
        field.FontSize = 34f;
        // Well above the five characters of a code, so a longer entry is not cut to five while it
        // is typed or pasted.
        field.CharacterLimit = 32;
        return field;
    }

    static GameObject UpdatePassword(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, UpdatePasswordForm, "NEW PASSWORD");
        var email = Field(s, "Email", "E-mail", 130f, InputName.FieldKind.Email, "you@example.com");
        // Field returns the checker, so the text field itself is fetched from the object they
        // share.
        screens.Password.UpdateEmail = email.GameObject.GetComponent<UIInputField>();
        var fresh = Field(s, "NewPassword", "New password", 250f, InputName.FieldKind.NewPassword, "6 characters or more");
        var confirm = Field(s, "ConfirmPassword", "Confirm the new password", 370f, InputName.FieldKind.ConfirmPassword, "the same again");
        var button = Main(s, "UpdateBtn", "UPDATE", 560f, screens.Password.ClickedUpdatePassword);
        foreach (var f in new[] { email, fresh, confirm }) f.UpdatePass = button;
        Link(s, "Back", "Back to profile", 670f, screens.Profile.Show);
        return s;
    }

    /// <summary>
    /// Reached from the login screen's link. It uses FieldBox directly, so the address has no
    /// checker, no hint line and no flag tied to the button; the check is left to the click
    /// handler.
    /// </summary>
    static GameObject Forgot(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, "Forgot", "LOST PASSWORD");
        Line(s, "Why", "We will mail a 5-character code to your address", 130f, 20f, null, 50f);
        screens.Password.ForgotEmail = FieldBox(s, "Email", "E-mail", 190f, "you@example.com", secret: false);
        Main(s, "SendCodeBtn", "SEND CODE", 420f, screens.Password.ClickedSendForgotCode);
        Link(s, "Back", "Back to login", 540f, screens.Login.Show);
        return s;
    }

    static GameObject ForgotReset(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, "ForgotReset", "SET A PASSWORD");
        // The wording holds whether or not the address has an account, so the screen does not give
        // that away.
        Line(s, "Sent", "If it has an account, we sent a code to", 112f, 20f);
        screens.Password.ForgotSentTo = Line(s, "EmailForgot", "", 142f, 22f, UiKit.Gold);
        screens.Password.ForgotCode = FieldBox(s, "Code", "Code", 180f, "ABCDE", secret: false);
        screens.Password.ForgotNewPassword = FieldBox(s, "NewPassword", "New password", 300f, "6 characters or more", secret: true);
        screens.Password.ForgotConfirm = FieldBox(s, "ConfirmPassword", "Confirm the new password", 420f, "the same again", secret: true);
        var button = Main(s, "SetPasswordBtn", "SET PASSWORD", 600f, screens.Password.ClickedResetWithCode);
        // These fields have no checker holding the button, so submitting any of them is wired here
        // to press it and runs the same handler as a click.
        foreach (var f in new[] { screens.Password.ForgotCode, screens.Password.ForgotNewPassword, screens.Password.ForgotConfirm }) f.Submitted += _ => button.Click();
        Link(s, "Back", "Back to login", 700f, screens.Login.Show);
        return s;
    }

    static GameObject Profile(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, "Profile", "PROFILE");
        screens.Profile.UserName = Line(s, "UserName", "", 130f, 34f, UiKit.Gold, 44f);
        screens.Profile.Email = Line(s, "Email", "", 178f, 22f);
        screens.Profile.EmailCheck = Line(s, "EmailCheck", "", 212f, 20f, Green);
        var bar = UiKit.Image(s, "TokenBar", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(400f, 76f), FieldBack, 24f);
        UiKit.Image(bar.GameObject, "Icon", GameArt.IconToken, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(56f, 56f));
        screens.Redeem.Balance = UiKit.Text(bar.GameObject, "ZeltoToken", "Zelto Tokens: 0", new Vector2(0.5f, 0.5f), new Vector2(26f, 0f),
            new Vector2(320f, 44f), 28f, UiKit.Gold);
        // Main requires a handler, so an empty one is passed and then removed. The button does
        // nothing until a listener is added through screens.Redeem.WithdrawBtn.
        screens.Redeem.WithdrawBtn = Main(s, "WithdrawBtn", "REDEEM", 392f, () => { }, Rgba.Hex(0xFFD45A));
        screens.Redeem.WithdrawBtn.RemoveAllListeners();
        screens.Redeem.Status = Line(s, "TextInfo", "---", 460f, 22f);
        Small(s, "MoreInfo", "MORE INFO", -108f, 540f, screens.Profile.ShowMoreInformation);
        Small(s, "Privacy", "PRIVACY", 108f, 540f, screens.Profile.ClickedPrivacyPolicies);
        Small(s, "ResetPassword", "NEW PASSWORD", -108f, 626f, screens.Password.ClickedNewPasswordAsking, Rgba.Hex(0xB8E4FF));
        Small(s, "LogOut", "LOG OUT", 108f, 626f, screens.Login.LogOutAsking, Rgba.Hex(0xFFB0A0));
        return s;
    }

    static GameObject MoreInformation(GameObject root, AccountScreens screens)
    {
        var s = Screen(root, "MoreInfor", "REDEEM");
        // The 5,000 is only text here and nothing in this builder enforces it, so a change to the
        // limit has to be made in this sentence as well.
        Line(s, "About", "Redeem sends your ZeltoToken to your account on the Zelto server, at most 5,000 at a time. " +
            "After each redeem the next one opens when the timer has run out.", 260f, 24f, UiKit.Cream, 200f);
        screens.Profile.MinimumText = Line(s, "MinimumTxt", "[Checking the minimum...]", 420f, 22f, UiKit.Gold, 60f);
        Main(s, "Back", "BACK", 560f, screens.Profile.Reshow, Rgba.Hex(0xB8E4FF));
        return s;
    }

    /// <summary>The waiting overlay: covers the panel and takes every press while a request is out.</summary>
    static void Waiting(GameObject root)
    {
        var overlay = UiKit.Image(root, "Waiting", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f),
            new Rgba(0.02f, 0.01f, 0.06f, 0.8f));
        overlay.BlocksPointer = true;
        overlay.GameObject.GetComponent<UIRect>()!.Order = 20;
        var box = UiKit.Image(overlay.GameObject, "Box", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 170f), sliceBorder: 30f);
        UiKit.Text(box.GameObject, "Text", "Please wait", new Vector2(0.5f, 0.5f), new Vector2(0f, 32f), new Vector2(260f, 50f), 32f, UiKit.Gold);
        var dots = UiKit.Text(box.GameObject, "Dots", "o  .  .", new Vector2(0.5f, 0.5f), new Vector2(0f, -28f), new Vector2(260f, 60f), 44f, UiKit.Cream);
        overlay.GameObject.AddComponent<WaitingDots>().Dots = dots;
        // Hidden until a request needs it.
        overlay.GameObject.SetActive(false);
    }
}

/// <summary>The waiting overlay's dots, going round in real time.</summary>
public sealed class WaitingDots : Behaviour
{
    public UIText? Dots;

    protected internal override void Update()
    {
        if (Dots == null) return;
        // Four steps a second: at 1.6 seconds, 1.6 * 4 = 6.4 is cut to 6, and 6 % 4 = 2 lights the
        // right dot. Step 3 lights the middle one again, so the dot swings back instead of jumping
        // from right to left. Unscaled time keeps it moving when the time scale is zero.
        var step = (int)(Engine.Time.UnscaledTime * 4) % 4;
        Dots.Text = step switch { 0 => "o  .  .", 1 => ".  o  .", 2 => ".  .  o", _ => ".  o  ." };
    }
}
