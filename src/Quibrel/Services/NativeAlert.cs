using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Services;

/// <summary>
/// The game's alert dialog: a title, a message and one button ("OK") or two ("NO" and "YES"). While it
/// shows, it covers the screen and takes every press, so nothing beneath it can be touched. The result
/// handler gets 0 for OK or NO and 1 for YES.
/// </summary>
public sealed class NativeAlert : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public NativeAlert? Current;
    }

    static State S => World.Current.Get<State>();

    public const int No = 0;
    public const int Yes = 1;

    /// <summary>Height of one line of the message; a message may hold several, split by line feeds.</summary>
    public const float MessageLineHeight = 27f;

    /// <summary>The dialog showing now, if any.</summary>
    public static NativeAlert? Current { get => S.Current; private set => S.Current = value; }

    public UIText? Title;
    public UIText? Message;
    public Action<int>? OnResult;

    /// <summary>The answer the back key (Escape, the pad's B) gives: the one that cancels.</summary>
    public int CancelResult { get; private set; }

    long _shownAt;

    /// <summary>A one-button alert.</summary>
    public static NativeAlert Show(string title, string message, Action? onOk = null) =>
        Build(title, message, [("OK", No)], No, onOk == null ? null : _ => onOk());

    /// <summary>A question with "NO" and "YES"; <paramref name="onResult"/> gets 1 for YES. The back key answers NO.</summary>
    public static NativeAlert Ask(string title, string message, Action<int> onResult) =>
        Build(title, message, [("NO", No), ("YES", Yes)], No, onResult);

    /// <summary>A dialog with buttons of its own labels and results, left to right; the back key answers <paramref name="cancel"/>.</summary>
    public static NativeAlert Choose(string title, string message, (string Label, int Result)[] buttons, int cancel, Action<int> onResult) =>
        Build(title, message, buttons, cancel, onResult);

    protected internal override void Update()
    {
        // The key that opened the dialog is not also the one that closes it.
        if (Current != this || Engine.Time.FrameCount <= _shownAt) return;
        if (Engine.Input.TakeBack()) Answer(CancelResult);
    }

    /// <summary>Presses one of the dialog's buttons: it closes, then the handler runs.</summary>
    public void Answer(int result)
    {
        if (GameObject.IsDestroying || GameObject.IsDestroyed) return;
        SoundController.Sound?.ClickSound();
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
        if (Current == this) Current = null;
        OnResult?.Invoke(result);
    }

    protected internal override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    static NativeAlert Build(string title, string message, (string Label, int Result)[] buttons, int cancel, Action<int>? onResult)
    {
        // Two lines fit the standard panel; a longer message makes it taller.
        var extra = Math.Max(0, message.Split('\n').Length - 2) * MessageLineHeight;
        var (root, body) = UiKit.Modal("NativeAlert", 900, new Vector2(440f, 280f + extra), 0.6f, 40f);
        root.SetActive(false);
        var alert = root.AddComponent<NativeAlert>();
        alert.OnResult = onResult;
        alert.CancelResult = cancel;
        alert._shownAt = Engine.Time.FrameCount;
        alert.Title = UiKit.Text(body, "Title", title, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(400f, 48f), 36f, UiKit.Gold);
        alert.Message = UiKit.Text(body, "Message", message, new Vector2(0.5f, 0f), new Vector2(0f, 122f + extra / 2f), new Vector2(400f, 70f + extra), 24f, UiKit.Cream);
        var width = buttons.Length == 1 ? 200f : 170f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, result) = buttons[i];
            var x = buttons.Length == 1 ? 0f : (i == 0 ? -100f : 100f);
            var colour = label.Equals("YES", StringComparison.OrdinalIgnoreCase) || label == "GET REWARD" ? Rgba.Hex(0x7BE08A) : (Rgba?)null;
            UiKit.Button(body, label, label, new Vector2(0.5f, 1f), new Vector2(x, -58f), new Vector2(width, 72f), () => alert.Answer(result), colour);
        }
        root.AddComponent<Animator>().Controller = new PanelPopIn(atStart: true);
        root.SetActive(true);
        Current = alert;
        Log.Info($"Alert: {title}: {message.ReplaceLineEndings(" ")}");
        return alert;
    }
}
