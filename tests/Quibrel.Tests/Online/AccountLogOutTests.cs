using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Stage;

namespace Quibrel.Tests.Online;

/// <summary>
/// After LOG OUT, or a login the server no longer takes, the account panel holds nothing the last
/// player typed: every field of every screen is empty, every password masked, and SHOW has nothing to show.
/// </summary>
public sealed class AccountLogOutTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly AccountDriver _panel;

    public AccountLogOutTests()
    {
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        _game.Host.Step(2);
        _panel = new AccountDriver(_game.Host);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>The last player's typing on the sign-up form, the password shown, and the new-password form half filled.</summary>
    void TypeAndShow()
    {
        _panel.Open();
        _panel.Type(AccountPanel.SignUpForm, "Email", "last.player@example.com");
        _panel.Type(AccountPanel.SignUpForm, "UserName", "Last Player");
        _panel.Type(AccountPanel.SignUpForm, "Password", "secret-123");
        _game.Host.Click(AccountPanel.PasswordSwitch(_panel.Field(AccountPanel.SignUpForm, "Password"))!.GetComponent<UIButton>()!);
        _game.Host.Step();
        Assert.Equal("secret-123", _panel.Field(AccountPanel.SignUpForm, "Password").DisplayText);
        Prefs.SetInt("isloginn", 1);
    }

    void AssertNothingTypedIsLeft()
    {
        var fields = _panel.Panel.Transform.Children.SelectMany(screen => AccountPanel.Fields(screen.GameObject)).ToList();
        Assert.NotEmpty(fields);
        Assert.All(fields, f => Assert.Equal("", f.Text));
        Assert.Contains(fields, f => AccountPanel.PasswordSwitch(f) != null);
        foreach (var secret in fields.Where(f => AccountPanel.PasswordSwitch(f) != null))
        {
            Assert.Equal(InputContent.Password, secret.ContentType);
            Assert.Equal("SHOW", AccountPanel.PasswordSwitch(secret)!.FindChild("Label")!.GetComponent<UIText>()!.Text);
        }
        Assert.Null(Credentials.Store.Get("PlayerPassword"));
    }

    [Fact]
    public void Log_out_leaves_no_typed_text_in_any_field()
    {
        TypeAndShow();

        _panel.Screens.Login.LogOut();
        _game.Host.Step(2);

        Assert.True(_panel.Shows(AccountPanel.SignUpForm));
        AssertNothingTypedIsLeft();
        // Opened again, the panel fills nothing back in.
        _panel.Screens.ShowStart();
        _game.Host.Step(2);
        AssertNothingTypedIsLeft();
    }

    [Fact]
    public void An_expired_login_opens_on_empty_fields_with_the_password_forgotten()
    {
        TypeAndShow();
        Prefs.SetInt(PrefKeys.LoginExpired, 1);

        _panel.Screens.ShowStart();
        _game.Host.Step(2);

        Assert.True(_panel.Shows(AccountPanel.SignInForm));
        Assert.Equal(AccountScreens.LoginExpiredAlert, _panel.Alert);
        Assert.Equal("", _panel.Field(AccountPanel.SignInForm, "Password").Text);
        Assert.Equal("", _panel.Field(AccountPanel.SignUpForm, "Password").Text);
        Assert.Equal(InputContent.Password, _panel.Field(AccountPanel.SignUpForm, "Password").ContentType);
        Assert.Null(Credentials.Store.Get("PlayerPassword"));
    }
}
