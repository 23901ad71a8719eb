using System.Diagnostics;
using System.Numerics;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;
using Quibrel.Services;

namespace Quibrel.Tests.Online;

/// <summary>Plays the account panel of the home screen as a player would: taps, typing, Tab and Enter.</summary>
public sealed class AccountDriver(HeadlessHost host)
{
    public GameObject Panel => GameObject.Find(AccountPanel.RootName) ?? Hidden();
    public AccountScreens Screens => Panel.GetComponent<AccountScreens>()!;
    public ConnectManager Connect => Panel.GetComponent<ConnectManager>()!;

    static GameObject Hidden() =>
        Engine.AllObjects.First(o => o.Name == AccountPanel.RootName && !o.IsDestroyed);

    /// <summary>The home screen's login button opens the panel.</summary>
    public void Open()
    {
        var button = GameObject.Find("LoginBtn")!.GetChild(0).GetComponent<UIButton>()!;
        host.Click(button);
        host.Step(2);
    }

    public GameObject Screen(string name) => Panel.FindChild(name)!;

    public bool Shows(string screen) => Panel.ActiveInHierarchy && Screen(screen).ActiveSelf;

    public UIInputField Field(string screen, string field) => Screen(screen).FindChild(field)!.GetComponent<UIInputField>()!;

    public UIButton Button(string screen, string button) => Screen(screen).FindChild(button)!.GetComponent<UIButton>()!;

    public string Text(string screen, string name) => Screen(screen).FindChild(name)!.GetComponent<UIText>()!.PlainText;

    /// <summary>Taps the field, types, and leaves it with Tab (or submits with Enter).</summary>
    public void Type(string screen, string field, string text, bool enter = false)
    {
        var f = Field(screen, field);
        host.Tap(Centre(f.GameObject));
        while (f.Text.Length > 0)
        {
            Engine.Input.PressKey(EditKey.End);
            Engine.Input.PressKey(EditKey.Backspace);
            host.Step();
        }
        Engine.Input.Type(text);
        host.Step();
        Engine.Input.PressKey(enter ? EditKey.Enter : EditKey.Tab);
        host.Step();
    }

    public void Click(string screen, string button)
    {
        var b = Button(screen, button);
        Assert.True(b.Interactable && b.IsActiveAndEnabled, $"{screen}/{button} cannot be pressed");
        host.Click(b);
    }

    static Vector2 Centre(GameObject go)
    {
        var (x, y, w, h, _) = go.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
        return new Vector2(x + w / 2f, y + h / 2f);
    }

    public string? Alert => NativeAlert.Current?.Message?.Text;

    /// <summary>Presses a button of the alert showing now.</summary>
    public void AnswerAlert(string label)
    {
        var alert = NativeAlert.Current ?? throw new InvalidOperationException("no alert shows");
        host.Step(15);
        host.Click(alert.GameObject.FindChild("Panel")!.FindChild(label)!.GetComponent<UIButton>()!);
    }

    /// <summary>Runs frames until the condition holds: the server answers in real time, so frames wait a little for it.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 30) =>
        StepUntil(host, condition, $"{what}; alert: {Alert ?? "none"}", seconds);

    /// <summary>Frames until the condition holds, waiting a little between them for answers from another process.</summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            host.Step();
            if (MainThread.Pending == 0) Thread.Sleep(2);
        }
    }

    /// <summary>Waits for an answer to arrive and the waiting overlay to go.</summary>
    public void WaitForAnswer() => WaitFor(() => WebRequests.InFlight == 0 && MainThread.Pending == 0 && !Connect.OverlayShown, "the server's answer");
}
