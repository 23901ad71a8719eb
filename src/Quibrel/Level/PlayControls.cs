/*
 * Assembles the play scene's input: it builds the item bar, notices, pause panel and cursor, then
 * attaches a Touch controller and hands each of its helpers the object it drives. Breathe animates
 * the selection frame, which is made as a template that SwapInput copies into the picked jewel's
 * cell.
 */
using System.Numerics;
using Quibrel.Art;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Settings;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Level;

/// <summary>The input controller with its bar below the board (the item bar, pause), its notices and the keyboard cursor.</summary>
public static class PlayControls
{
    public static Touch Build(GameObject boardRoot, Menu? menu)
    {
        var (_, items, pause) = ItemBar.Build(menu);
        var swap = items[Menu.SwapItem];
        // The price text must sit on the item's first child. ReshuffleBooster parses the price it
        // charges from this text, and text that is no plain number counts as int.MaxValue, so
        // nothing is sold.
        var price = swap.GameObject.GetChild(0).GetComponent<UIText>();

        var go = new GameObject("Touch");
        // The parts are made before the controller is attached, so its step comes after the pause panel's.
        var frame = SelectionFrame();
        var notice = NoMoveNotice();
        var pausePanel = PausePanel.Build(menu);
        var cursor = KeyboardCursor(boardRoot);
        var touch = go.Attach(new Touch(menu));
        touch.Swap.SelectionFrame = frame;
        touch.NoMoves.Notice = notice;
        touch.NoMoves.LosePanel = menu?.LoseUI;
        touch.Pause.Panel = pausePanel;
        touch.Reshuffle.PriceText = price;
        touch.Cursor.Marker = cursor;
        // Without a menu the swap item calls the reshuffle directly; with one, the listeners from
        // the item bar stay in place.
        if (menu == null)
        {
            swap.RemoveAllListeners();
            swap.AddListener(touch.Reshuffle.ClickedSwap);
        }
        // Earlier listeners are cleared so that a press runs only this controller's pause.
        pause.RemoveAllListeners();
        pause.AddListener(touch.Pause.ClickedPause);
        return touch;
    }

    static GameObject SelectionFrame()
    {
        var frame = GameObject.CreateTemplate("SelectionFrame");
        var r = frame.AddComponent<SpriteRenderer>();
        r.Sprite = GameArt.Hint;
        r.Additive = true;
        r.Color = Rgba.Hex(0xFFF2A0, 0.9f);
        // Drawn inside a cell, whose scale is 1.98 x 1.945: undo it so the frame stays square.
        frame.Transform.LocalScale = new Vector3(1f / 1.98f, 1f / 1.945f, 1f);
        frame.AddComponent<Breathe>();
        return frame;
    }

    static GameObject KeyboardCursor(GameObject boardRoot)
    {
        // A child of the board root, so it moves along as the board slides in.
        var cursor = boardRoot.CreateChild("KeyboardCursor");
        var r = cursor.AddComponent<SpriteRenderer>();
        r.Sprite = GameArt.Hint;
        r.Additive = true;
        r.Color = Rgba.Hex(0x7FE8FF, 0.85f);
        cursor.SetActive(false);
        return cursor;
    }

    static GameObject NoMoveNotice()
    {
        var notice = GameObject.CreateTemplate("NoMoreMoves");
        var rect = notice.AddComponent<UIRect>();
        rect.Anchor = PlayLayout.UprightNotice;
        rect.Size = new Vector2(440f, 120f);
        rect.Order = 300;
        var img = notice.AddComponent<UIImage>();
        img.Sprite = GameArt.Panel;
        img.SliceBorder = 36f;
        var text = notice.CreateChild("Text");
        var tr = text.AddComponent<UIRect>();
        tr.Size = new Vector2(420f, 60f);
        var t = text.AddComponent<UIText>();
        t.Text = "NO MORE MOVES!";
        t.FontSize = 38f;
        t.Color = UiKit.Gold;
        notice.SetActive(false);
        return notice;
    }
}

/// <summary>A gentle throb of brightness around its authored scale (the selection frame).</summary>
public sealed class Breathe : Behaviour, IDecorative
{
    float _t;
    Vector3 _base;

    /// <summary>
    /// The scale is read once, so each frame scales from the same base and the throb cannot add up.
    /// </summary>
    protected internal override void Start() => _base = Transform.LocalScale;

    protected internal override void Update()
    {
        _t += Engine.Time.DeltaTime;
        // The sine maps to 0..1 and repeats about once a second (2π / 6). Scale then runs from 1
        // to 1.06 times the base and alpha from 0.65 to 1; reduced motion holds both at their top
        // values.
        var k = PlayerSettings.ReducedMotion ? 1f : 0.5f + 0.5f * MathF.Sin(_t * 6f);
        Transform.LocalScale = _base * (1f + 0.06f * k);
        var r = GameObject.GetComponent<SpriteRenderer>();
        // Only alpha changes here, replacing the one the renderer was given; the hue stays.
        if (r != null) r.Color = r.Color.WithAlpha(0.65f + 0.35f * k);
    }
}
