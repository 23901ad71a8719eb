using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Physics;
using Quibrel.Platform.Ui;

namespace Quibrel.Platform.Scripting;

/// <summary>What a script can see: the texts and buttons a player could see and press.</summary>
public static class ScriptQueries
{
    /// <summary>
    /// Where to tap the visible, interactable button labelled (or named) <paramref name="label"/>
    /// so that the tap reaches it: a UI button, or a tappable object of the world (a world card, a
    /// level button) that no UI covers.
    /// </summary>
    public static Vector2? ClickableCentre(string label) => UiButtonCentre(label) ?? WorldButtonCentre(label);

    static Vector2? WorldButtonCentre(string label)
    {
        foreach (var collider in Engine.FindAll<BoxCollider2D>())
        {
            if (!collider.Enabled || !Matches(collider.GameObject, label)) continue;
            var world = new Vector2(collider.Transform.Position.X, collider.Transform.Position.Y);
            var centre = Engine.Camera.WorldToScreen(world, Engine.Screen);
            if (!OnScreen(centre) || UiSystem.TopmostAt(centre, Engine.Screen) != null) continue;
            if (Physics2D.OverlapPoint(world) == collider) return centre;
        }
        return null;
    }

    static Vector2? UiButtonCentre(string label)
    {
        foreach (var button in Engine.FindAll<UIButton>())
        {
            if (!button.Interactable || !button.IsActiveAndEnabled || !Matches(button.GameObject, label)) continue;
            var rect = button.GameObject.GetComponent<UIRect>();
            if (rect == null) continue;
            var (x, y, w, h, _) = rect.ScreenRect(Engine.Screen);
            var centre = new Vector2(x + w / 2f, y + h / 2f);
            if (!OnScreen(centre)) continue;
            // Whatever lies on top of the button (a panel, a dialog) takes the tap instead.
            if (UiSystem.TopmostAt(centre, Engine.Screen) == button.GameObject) return centre;
        }
        return null;
    }

    /// <summary>A visible text that contains <paramref name="text"/>, ignoring case.</summary>
    public static UIText? VisibleTextContaining(string text)
    {
        foreach (var t in Engine.FindAll<UIText>())
        {
            if (!t.IsActiveAndEnabled || t.Color.A <= 0f || !t.PlainText.Contains(text, StringComparison.OrdinalIgnoreCase)) continue;
            var rect = t.GameObject.GetComponent<UIRect>();
            if (rect == null) continue;
            var (x, y, w, h, _) = rect.ScreenRect(Engine.Screen);
            if (OnScreen(new Vector2(x + w / 2f, y + h / 2f))) return t;
        }
        return null;
    }

    static bool Matches(GameObject go, string label)
    {
        if (go.Name.Equals(label, StringComparison.OrdinalIgnoreCase)) return true;
        return Labels(go).Any(t => t.PlainText.Trim().Equals(label, StringComparison.OrdinalIgnoreCase));
    }

    static IEnumerable<UIText> Labels(GameObject go)
    {
        var own = go.GetComponent<UIText>();
        if (own != null && own.IsActiveAndEnabled) yield return own;
        foreach (var child in go.Transform.Children)
        {
            foreach (var t in Labels(child.GameObject)) yield return t;
        }
    }

    static bool OnScreen(Vector2 p) => p.X >= 0f && p.Y >= 0f && p.X < Engine.Screen.Width && p.Y < Engine.Screen.Height;
}
