/*
 * Holds the text and focus of a one-line entry and reports edits through two events. Apply handles
 * one batch of input: typed characters, then keys in order, then at most one ValueChanged. Enter
 * and Tab end the edit through Unfocus, so EditEnded comes before ValueChanged when both arise
 * from one batch.
 */
namespace Quibrel.Platform;

public enum InputContent { Standard, Password }

/// <summary>
/// A one-line text entry. A click focuses it; typed text and editing keys go to the focused field;
/// Enter ends the edit. Password content is shown as one '*' per character.
/// </summary>
public sealed class UIInputField : Component
{
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public InputContent ContentType { get; set; } = InputContent.Standard;
    public int CharacterLimit { get; set; } = 64;
    public float FontSize { get; set; } = 26f;
    public Rgba TextColor { get; set; } = Rgba.White;
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;

    public string DisplayText => ContentType == InputContent.Password ? new string('*', Text.Length) : Text;

    internal void Apply(string typed, IReadOnlyList<EditKey> keys)
    {
        var before = Text;
        foreach (var ch in typed)
        {
            // The limit is checked per character: with 62 of 64 held, typing "abcde" keeps "ab"
            // and drops the rest.
            if (char.IsControl(ch) || Text.Length >= CharacterLimit) continue;
            Text += ch;
        }
        foreach (var key in keys)
        {
            switch (key)
            {
                case EditKey.Backspace when Text.Length > 0:
                    Text = Text[..^1];
                    break;
                case EditKey.Enter:
                case EditKey.Tab:
                    Unfocus();
                    break;
            }
        }
        // Compares whole texts, so "a" and a Backspace that removes it in one batch raise nothing.
        if (Text != before) ValueChanged?.Invoke(Text);
    }

    internal void Focus() => IsFocused = true;

    internal void Unfocus()
    {
        // Raises EditEnded once per focus; clearing the flag first makes a nested call from a
        // handler return here.
        if (!IsFocused) return;
        IsFocused = false;
        EditEnded?.Invoke(Text);
    }

    protected override void OnCloned(Component original)
    {
        ValueChanged = null;
        EditEnded = null;
        IsFocused = false;
    }
}
