using Quibrel.Audio;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>
/// Checks one account field when the player commits it (ends the edit after changing it, or presses
/// Enter), stores what is valid, and enables the form's main button only while every field of the
/// form is valid. Passwords go to the secure credential store, never to the preferences.
/// </summary>
public sealed class InputName : Behaviour
{
    public enum FieldKind { Email, UserName, Password, NewPassword, ConfirmPassword }

    public FieldKind Kind;
    public bool isEmail, isUserName, isPassword;
    public UIButton? SignUpBtn, LoginBtn, UpdatePass;

    /// <summary>A line under the field repeating the last refusal, cleared by a good entry.</summary>
    public UIText? Hint;

    public UIInputField? _inputField;
    public string _text = "";

    protected internal override void Awake()
    {
        _inputField = GameObject.GetComponent<UIInputField>();
        if (_inputField == null) return;
        _inputField.EditEnded += text =>
        {
            if (text != _text) Commit(text);
        };
        _inputField.Submitted += _ =>
        {
            // A refused entry answers with an alert: the form waits for the player to read it.
            if (NativeAlert.Current == null) FormButton()?.Click();
        };
    }

    protected internal override void OnDisable() => _inputField?.Blur();

    protected internal override void OnEnable()
    {
        if (_inputField == null) return;
        if (isUserName && Prefs.HasKey(PrefKeys.UserName)) _inputField.Text = Prefs.GetString(PrefKeys.UserName);
        if (isEmail && Prefs.HasKey(PrefKeys.Email)) _inputField.Text = Prefs.GetString(PrefKeys.Email);
        if (isPassword && Credentials.Store.Get(CredentialKeys.Password) is { } stored) _inputField.Text = stored;
        _text = _inputField.Text;
        if (Hint != null) Hint.Text = "";
        CheckForBtns();
    }

    /// <summary>The player's entry, checked and stored as its kind asks.</summary>
    public void Commit(string text)
    {
        _text = text;
        switch (Kind)
        {
            case FieldKind.Email: SetPlayerEmail(); break;
            case FieldKind.UserName: SetPlayerUserName(); break;
            case FieldKind.Password: SetPlayerPassword(); break;
            case FieldKind.NewPassword: SetNewPassword(); break;
            case FieldKind.ConfirmPassword: ConfirmNewPassword(); break;
        }
    }

    public void SetPlayerEmail()
    {
        var problem = FieldRules.EmailProblem(_text);
        if (problem == null)
        {
            Prefs.SetString(PrefKeys.Email, _text);
            Prefs.SetInt(PrefKeys.EmailValid, 1);
        }
        else
        {
            Prefs.SetInt(PrefKeys.EmailValid, 0);
        }
        Answer(problem);
    }

    public void SetPlayerUserName()
    {
        var problem = FieldRules.UserNameProblem(_text);
        if (problem == null)
        {
            Prefs.SetString(PrefKeys.UserName, _text);
            Prefs.SetInt(PrefKeys.UserNameValid, 1);
        }
        Answer(problem);
    }

    public void SetPlayerPassword() => SetSecret(CredentialKeys.Password, FieldRules.PasswordProblem(_text));

    public void SetNewPassword() => SetSecret(CredentialKeys.NewPassword, FieldRules.PasswordProblem(_text));

    public void ConfirmNewPassword()
    {
        var matches = string.Equals(_text, Credentials.Store.Get(CredentialKeys.NewPassword) ?? "", StringComparison.Ordinal);
        SetSecret(CredentialKeys.Password, matches ? null : FieldRules.PasswordsDiffer);
    }

    void SetSecret(string name, string? problem)
    {
        if (problem == null)
        {
            Credentials.Store.Set(name, _text);
            Prefs.SetInt(PrefKeys.PasswordValid, 1);
        }
        else
        {
            Prefs.SetInt(PrefKeys.PasswordValid, 0);
        }
        Answer(problem);
    }

    void Answer(string? problem)
    {
        if (Hint != null) Hint.Text = problem ?? "";
        if (problem != null)
        {
            SoundController.Sound?.wrongAnswer();
            NativeAlert.Show("Alert", problem);
        }
        CheckForBtns();
    }

    /// <summary>Forgets the entry and its hint (the panel emptied at log-out).</summary>
    public void Forget()
    {
        _text = "";
        if (Hint != null) Hint.Text = "";
    }

    public void ShowPassword()
    {
        if (_inputField != null) _inputField.ContentType = InputContent.Standard;
    }

    public void HidePassword()
    {
        if (_inputField != null) _inputField.ContentType = InputContent.Password;
    }

    /// <summary>Sets the form's main button by the flags of its fields.</summary>
    public void CheckForBtns()
    {
        static bool On(string key) => Prefs.GetInt(key) == 1;
        switch (GameObject.Parent?.Name)
        {
            case AccountPanel.SignUpForm when SignUpBtn != null:
                SignUpBtn.Interactable = On(PrefKeys.EmailValid) && On(PrefKeys.UserNameValid) && On(PrefKeys.PasswordValid);
                break;
            case AccountPanel.SignInForm when LoginBtn != null:
                LoginBtn.Interactable = On(PrefKeys.EmailValid) && On(PrefKeys.PasswordValid);
                break;
            case AccountPanel.UpdatePasswordForm when UpdatePass != null:
                UpdatePass.Interactable = On(PrefKeys.EmailValid) && On(PrefKeys.PasswordValid);
                break;
        }
    }

    UIButton? FormButton() => GameObject.Parent?.Name switch
    {
        AccountPanel.SignUpForm => SignUpBtn,
        AccountPanel.SignInForm => LoginBtn,
        AccountPanel.UpdatePasswordForm => UpdatePass,
        _ => null,
    };
}
