/*
 * Asks for confirmation before the game quits. Build assembles the dialog hidden and returns it;
 * the opener then calls Show, and the two buttons lead to Hide or YesBtn. Open or closed is held
 * only in the active state of the child named "Panel", while the root with the behaviour and its
 * Animator is left active.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Shell;

/// <summary>The question before leaving the game: YES quits, NO closes the dialog.</summary>
public sealed class ConfirmDialog : Behaviour
{
    public Animator? Animator;

    /// <summary>
    /// Show and Hide find the same child by name, so renaming it in Build breaks all three; without
    /// it this reads false.
    /// </summary>
    public bool IsShown => GameObject.FindChild("Panel")?.ActiveSelf ?? false;

    /// <summary>
    /// An Animator assigned beforehand is kept.
    /// </summary>
    protected internal override void Awake() => Animator ??= GameObject.GetComponent<Animator>();

    public void Show()
    {
        GameObject.FindChild("Panel")?.SetActive(true);
        Animator?.SetBool("Off", false);
        Animator?.SetTrigger("On");
    }

    public void Hide()
    {
        SoundController.Sound?.ClickSound();
        Animator?.SetBool("On", false);
        Animator?.SetTrigger("Off");
        GameObject.FindChild("Panel")?.SetActive(false);
    }

    public void YesBtn()
    {
        // Hide still runs once Quit returns, which closes the panel and plays the click.
        Engine.Quit();
        Hide();
    }

    public void ResetAnimationParameters()
    {
        if (Animator == null) return;
        Animator.SetBool("On", false);
        Animator.SetBool("Off", false);
    }

    /// <summary>
    /// Shared by the box and PanelFit, so both follow one change.
    /// </summary>
    static readonly Vector2 DialogSize = new(420f, 280f);

    public static ConfirmDialog Build()
    {
        var root = UiKit.Rect(null, "ConfirmDialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        // Above the settings panel, which draws at 550.
        root.GetComponent<UIRect>()!.Order = 600;
        PanelFit.Attach(root, DialogSize);
        root.AddComponent<Animator>();
        var dialog = root.AddComponent<ConfirmDialog>();
        var panel = UiKit.Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        var dim = UiKit.Image(panel, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Rgba(0.02f, 0.01f, 0.06f, 0.7f));
        dim.BlocksPointer = true;
        var box = UiKit.Image(panel, "Box", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, DialogSize, sliceBorder: 40f);
        box.BlocksPointer = true;
        UiKit.Text(box.GameObject, "Title", "Leave the game?", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(380f, 50f), 34f, UiKit.Gold);
        // Centres at -95 and 95 with width 160 leave a gap of 30 between the buttons.
        UiKit.Button(box.GameObject, "No", "NO", new Vector2(0.5f, 1f), new Vector2(-95f, -70f), new Vector2(160f, 76f), dialog.Hide).PreferredFocus = true;
        UiKit.Button(box.GameObject, "Yes", "YES", new Vector2(0.5f, 1f), new Vector2(95f, -70f), new Vector2(160f, 76f), dialog.YesBtn, Rgba.Hex(0xFFB0A0));
        panel.SetActive(false);
        return dialog;
    }
}
