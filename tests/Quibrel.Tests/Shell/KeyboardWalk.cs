
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;

namespace Quibrel.Tests.Shell;

/// <summary>Plays the game with keys alone, as a player without a mouse would: Tab to a button, Enter, Escape.</summary>
internal sealed class KeyboardWalk(GameFixture game)
{
    public void Key(EditKey key, int frames = 2)
    {
        Engine.Input.PressKey(key);
        game.Host.Step(frames);
    }

    public void Escape(int frames = 2)
    {
        Engine.Input.PressBack();
        game.Host.Step(frames);
    }

    /// <summary>What the focus ring is on, by its label (or its object's name when it has none).</summary>
    public static string FocusedLabel()
    {
        var focused = UiNavigation.RingVisible ? UiNavigation.Focused : null;
        if (focused == null) return "";
        var label = Labels(focused.GameObject).Select(t => t.PlainText.Trim()).FirstOrDefault(t => t.Length > 0);
        return label ?? focused.GameObject.Name;
    }

    /// <summary>Tabs until the ring is on <paramref name="label"/>; fails, naming every stop, when a round of Tab never gets there.</summary>
    public void TabTo(string label, int most = 40)
    {
        var seen = new List<string>();
        for (var i = 0; i <= most; i++)
        {
            var now = FocusedLabel();
            var name = UiNavigation.RingVisible ? UiNavigation.Focused?.GameObject.Name : null;
            if (now.Equals(label, StringComparison.OrdinalIgnoreCase) || string.Equals(name, label, StringComparison.OrdinalIgnoreCase)) return;
            seen.Add(now);
            Key(EditKey.Tab, 1);
        }
        Assert.Fail($"Tab never reached '{label}' on {Scenes.ActiveName}; it stopped on: {string.Join(" | ", seen)}");
    }

    /// <summary>Tabs to the button and presses Enter.</summary>
    public void Press(string label, int frames = 2)
    {
        TabTo(label);
        Key(EditKey.Enter, frames);
    }

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 900) =>
        Assert.True(game.Host.RunUntil(condition, maxFrames), $"{what} did not happen (scene {Scenes.ActiveName}, ring on '{FocusedLabel()}')");

    public void ReachScene(string scene) => RunUntil(() => Scenes.ActiveName == scene && Engine.Time.FrameCount > 0, "reaching " + scene);

    static IEnumerable<UIText> Labels(GameObject go)
    {
        if (go.GetComponent<UIText>() is { IsActiveAndEnabled: true } own) yield return own;
        foreach (var child in go.Transform.Children)
        {
            foreach (var t in Labels(child.GameObject)) yield return t;
        }
    }
}
