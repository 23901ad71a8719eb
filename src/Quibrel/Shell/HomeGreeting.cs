using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;

namespace Quibrel.Shell;

/// <summary>The home screen's greeting line: hidden for three seconds, then it alternates its two messages.</summary>
public sealed class HomeGreeting : Behaviour
{
    /// <summary>Seconds each message stays before the other one shows.</summary>
    const float MessageSeconds = 4f;

    public UIText? userIdText;

    /// <summary>The login button's object; its label is the text two children down.</summary>
    public GameObject? LoginBtn;

    bool _started;

    protected internal override void OnEnable()
    {
        if (_started) return;
        _started = true;
        userIdText?.GameObject.SetActive(false);
        Invoke(UpdateAllStats, 3f);
        StartCoroutine(Alternate());
    }

    void UpdateAllStats() => userIdText?.GameObject.SetActive(true);

    System.Collections.IEnumerator Alternate()
    {
        while (true)
        {
            AeventName();
            yield return Wait.Seconds(MessageSeconds);
            AeventName1();
            yield return Wait.Seconds(MessageSeconds);
        }
    }

    static bool LoggedIn => Prefs.GetInt(PrefKeys.LoggedIn) == 1;

    public void AeventName()
    {
        if (userIdText != null)
            userIdText.Text = LoggedIn ? "Hello  <color=yellow>" + Prefs.GetString(PrefKeys.UserName) + "</color> " : "Hello anonymously";
        var label = LoginBtn != null && LoginBtn.Transform.ChildCount > 0 && LoginBtn.GetChild(0).Transform.ChildCount > 0
            ? LoginBtn.GetChild(0).GetChild(0).GetComponent<UIText>()
            : null;
        // An expired login asks to be made again: the button says so.
        if (label != null) label.Text = LoggedIn && !Online.OnlineSession.Expired ? "Profile" : "Login";
    }

    public void AeventName1()
    {
        if (userIdText != null)
            userIdText.Text = LoggedIn ? "All [ <color=yellow>ZeltoToken</color> ] will be saved" : "Login to save [ <color=yellow>ZeltoToken</color>]";
    }
}
