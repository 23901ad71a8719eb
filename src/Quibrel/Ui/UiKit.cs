using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Animation;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;

namespace Quibrel.Ui;

/// <summary>Small builders for the screens' UI objects, in design pixels of the 540 x 960 canvas.</summary>
public static class UiKit
{
    public static readonly Rgba Gold = Rgba.Hex(0xFFD45A);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF4DC);

    /// <summary>
    /// A modal over the whole canvas: a dim that takes every press beneath it and a centred panel
    /// named "Panel" (which <see cref="PanelPopIn"/> springs up). Returns the root and the panel.
    /// </summary>
    public static (GameObject Root, GameObject Panel) Modal(string name, int order, Vector2 panelSize, float dim = 0.7f, float sliceBorder = 44f)
    {
        var root = Rect(null, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIRect.ReferenceWidth, UIRect.ReferenceHeight));
        root.GetComponent<UIRect>()!.Order = order;
        PanelFit.Attach(root, panelSize);
        Image(root, "Dim", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Rgba(0.02f, 0.01f, 0.06f, dim))
            .BlocksPointer = true;
        var panel = Image(root, "Panel", GameArt.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize, sliceBorder: sliceBorder);
        panel.BlocksPointer = true;
        return (root, panel.GameObject);
    }

    public static GameObject Rect(GameObject? parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = parent == null ? new GameObject(name) : parent.CreateChild(name);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor = anchor;
        rect.Size = size;
        go.Transform.LocalPosition = new Vector3(offset, 0f);
        return go;
    }

    public static UIText Text(GameObject? parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 28f, Rgba? colour = null, TextAlign align = TextAlign.Center)
    {
        var t = Rect(parent, name, anchor, offset, size).AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = colour ?? Rgba.White;
        t.Align = align;
        return t;
    }

    public static UIImage Image(GameObject? parent, string name, Sprite sprite, Vector2 anchor, Vector2 offset, Vector2 size,
        Rgba? colour = null, float sliceBorder = 0f)
    {
        var img = Rect(parent, name, anchor, offset, size).AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Color = colour ?? Rgba.White;
        img.SliceBorder = sliceBorder;
        return img;
    }

    /// <summary>A pill button with a label; the handler runs on click.</summary>
    public static UIButton Button(GameObject? parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, Rgba? colour = null, float fontSize = 30f)
    {
        // Pills keep their rounded ends by being drawn whole; squarer buttons use the sliced panel.
        var pill = size.X >= size.Y * 2f;
        var img = Image(parent, name, pill ? GameArt.Button : GameArt.Panel, anchor, offset, size, colour, sliceBorder: pill ? 0f : 30f);
        var button = img.GameObject.AddComponent<UIButton>();
        button.AddListener(onClick);
        if (label.Length > 0) Text(img.GameObject, "Label", label, new Vector2(0.5f, 0.5f), new Vector2(0f, -2f), size, fontSize, Cream);
        return button;
    }

    /// <summary>A square icon button (music, sound, pause).</summary>
    public static UIButton IconButton(GameObject? parent, string name, Sprite icon, Vector2 anchor, Vector2 offset, float size, Action onClick)
    {
        var img = Image(parent, name, icon, anchor, offset, new Vector2(size, size));
        var button = img.GameObject.AddComponent<UIButton>();
        button.AddListener(onClick);
        return button;
    }

    /// <summary>Activates a panel (an end, pause or level panel) and plays its entrance from the start.</summary>
    public static void ShowPanel(GameObject? panel)
    {
        if (panel == null) return;
        panel.SetActive(true);
        var animator = panel.GetComponent<Animator>();
        if (animator == null) return;
        animator.RestartState();
        animator.SetTrigger("On");
    }
}
