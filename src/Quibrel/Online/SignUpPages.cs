using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;

namespace Quibrel.Online;

/// <summary>Sign-up and the e-mailed code that confirms the address.</summary>
public sealed class SignUpPages(AccountScreens screens)
{
    public GameObject? Screen, VerifyScreen;

    /// <summary>The address the code went to, the code typed and its button.</summary>
    public UIText? VerifyEmail;
    public UIInputField? CodeField;
    public UIButton? VerifyBtn;

    internal void WireCodeField() => AccountScreens.WireCodeField(CodeField, CodeTyped, () => VerifyBtn);

    internal void LockVerify()
    {
        if (VerifyBtn != null) VerifyBtn.Interactable = false;
    }

    public void ClickedSignUp()
    {
        AccountScreens.Sound?.ClickSound();
        screens.Connect?.SendSignupRequest();
    }

    public void ShowVerify()
    {
        AccountScreens.SetText(VerifyEmail, Prefs.GetString(PrefKeys.Email));
        screens.ShowOnly(VerifyScreen);
    }

    /// <summary>A code of the right length is taken and unlocks VERIFY; any other is refused at once.</summary>
    public void CodeTyped()
    {
        var code = CodeField?.Text ?? "";
        if (code.Length == FieldRules.CodeLength)
        {
            if (screens.Connect != null) screens.Connect.UserAuthCode = code;
            AccountScreens.Sound?.correctCode();
            if (VerifyBtn != null) VerifyBtn.Interactable = true;
        }
        else
        {
            AccountScreens.Wrong(FieldRules.CodeIncorrect);
        }
    }

    public void ClickedVerify()
    {
        AccountScreens.Sound?.ClickSound();
        screens.Connect?.SendVerifyRequest();
    }

    public void ClickedBack()
    {
        AccountScreens.Sound?.ClickSound();
        screens.ShowOnly(Screen);
    }

    /// <summary>The login screen's link to sign-up.</summary>
    public void ShowFromLogin()
    {
        AccountScreens.Sound?.ClickSound();
        screens.ShowOnly(Screen);
    }
}
