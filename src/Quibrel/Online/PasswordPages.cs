using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>
/// The passwords: a new one for a logged-in player (a code mailed to the address, then the new
/// password), and a forgotten one (the address to mail a code to, then the code and the new password).
/// </summary>
public sealed class PasswordPages(AccountScreens screens)
{
    /// <summary>The logged-in player's code screen and new-password screen.</summary>
    public GameObject? VerifyScreen, UpdateScreen;

    /// <summary>A forgotten password: the address to mail a code to, then the code and the new password.</summary>
    public GameObject? ForgotScreen, ResetScreen;

    public UIText? ResetEmail;
    public UIInputField? ResetCodeField;
    public UIButton? VerifyResetBtn;
    public UIInputField? UpdateEmail;

    public UIInputField? ForgotEmail, ForgotCode, ForgotNewPassword, ForgotConfirm;
    public UIText? ForgotSentTo;

    internal void WireCodeField() => AccountScreens.WireCodeField(ResetCodeField, ResetCodeTyped, () => VerifyResetBtn);

    internal void LockVerify()
    {
        if (VerifyResetBtn != null) VerifyResetBtn.Interactable = false;
    }

    public void ClickedNewPasswordAsking()
    {
        AccountScreens.Sound?.ClickSound();
        NativeAlert.Ask("Alert", "Are you sure you want to reset password?", result =>
        {
            if (result == NativeAlert.Yes) screens.Connect?.SendLoginRequestForUpdatePass();
        });
    }

    public void ShowVerifyReset()
    {
        AccountScreens.SetText(ResetEmail, Prefs.GetString(PrefKeys.Email));
        screens.ShowOnly(VerifyScreen);
    }

    /// <summary>Only the code the server gave with the login unlocks VERIFY.</summary>
    public void ResetCodeTyped()
    {
        var code = ResetCodeField?.Text ?? "";
        var expected = screens.Connect?.ResetPassCode ?? "";
        if (code.Length == FieldRules.CodeLength && string.Equals(code, expected, StringComparison.Ordinal))
        {
            AccountScreens.Sound?.correctCode();
            if (VerifyResetBtn != null) VerifyResetBtn.Interactable = true;
        }
        else
        {
            AccountScreens.Wrong(FieldRules.CodeIncorrect);
        }
    }

    public void ShowUpdate()
    {
        if (UpdateEmail != null) UpdateEmail.Text = Prefs.GetString(PrefKeys.Email);
        screens.ShowOnly(UpdateScreen);
    }

    public void ClickedUpdatePassword()
    {
        AccountScreens.Sound?.ClickSound();
        screens.Connect?.SendUpdatePasswordRequest();
    }

    public void ShowForgot()
    {
        AccountScreens.Sound?.ClickSound();
        if (ForgotEmail != null) ForgotEmail.Text = Prefs.GetString(PrefKeys.Email);
        screens.ShowOnly(ForgotScreen);
    }

    /// <summary>Mails a reset code to the address typed, once it is a valid one.</summary>
    public void ClickedSendForgotCode()
    {
        AccountScreens.Sound?.ClickSound();
        var email = ForgotEmail?.Text ?? "";
        if (FieldRules.EmailProblem(email) is { } problem)
        {
            AccountScreens.Wrong(problem);
            return;
        }
        Prefs.SetString(PrefKeys.Email, email);
        Prefs.SetInt(PrefKeys.EmailValid, 1);
        screens.Connect?.SendForgotPasswordRequest();
    }

    public void ShowResetWithCode()
    {
        AccountScreens.SetText(ForgotSentTo, Prefs.GetString(PrefKeys.Email));
        foreach (var f in new[] { ForgotCode, ForgotNewPassword, ForgotConfirm })
        {
            if (f != null) f.Text = "";
        }
        screens.ShowOnly(ResetScreen);
    }

    /// <summary>Sets the new password with the mailed code; each entry is checked before anything is sent.</summary>
    public void ClickedResetWithCode()
    {
        AccountScreens.Sound?.ClickSound();
        var code = (ForgotCode?.Text ?? "").Trim();
        var fresh = ForgotNewPassword?.Text ?? "";
        var problem = code.Length != FieldRules.CodeLength ? FieldRules.CodeIncorrect
            : FieldRules.PasswordProblem(fresh)
            ?? (string.Equals(fresh, ForgotConfirm?.Text ?? "", StringComparison.Ordinal) ? null : FieldRules.PasswordsDiffer);
        if (problem != null)
        {
            AccountScreens.Wrong(problem);
            return;
        }
        Credentials.Store.Set(CredentialKeys.NewPassword, fresh);
        screens.Connect?.SendResetWithCodeRequest(code);
    }
}
