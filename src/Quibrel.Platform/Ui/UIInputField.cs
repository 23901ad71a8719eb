using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;

namespace Quibrel.Platform.Ui;

public enum InputContent { Standard, Password }

/// <summary>
/// A one-line text entry. A click focuses it with the caret at the end; typed and pasted text goes
/// in at the caret; Backspace and Delete remove the character before or after it; Left, Right,
/// Home and End move it. Tab and Shift+Tab end the edit and move to the next or previous field of
/// the same group; Enter ends the edit and submits. Password content shows one '*' per character.
/// </summary>
public sealed class UIInputField : Component
{
    string _text = "";
    int _caret;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = _text.Length;
        }
    }

    public string Placeholder { get; set; } = "";
    public InputContent ContentType { get; set; } = InputContent.Standard;
    public int CharacterLimit { get; set; } = 64;
    public float FontSize { get; set; } = 26f;
    public Rgba TextColor { get; set; } = Rgba.White;
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    /// <summary>The fields Tab moves between share a group; by default the field's parent object.</summary>
    public GameObject? TabGroup { get; set; }

    /// <summary>Where typing goes in, 0 .. the text's length.</summary>
    public int CaretIndex
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public event Action<string>? ValueChanged;

    /// <summary>The edit ended: focus went elsewhere, or Tab or Enter was pressed.</summary>
    public event Action<string>? EditEnded;

    /// <summary>Enter was pressed (after <see cref="EditEnded"/>).</summary>
    public event Action<string>? Submitted;

    public string DisplayText => ContentType == InputContent.Password ? new string('*', _text.Length) : _text;

    /// <summary>Applies one frame's typing; returns the focus move asked for by Tab (+1), Shift+Tab (-1) or none (0).</summary>
    internal int Apply(string typed, IReadOnlyList<EditKey> keys)
    {
        var before = _text;
        var move = 0;
        var submit = false;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch) || _text.Length >= CharacterLimit) continue;
            var at = CaretIndex;
            _text = _text.Insert(at, ch.ToString());
            _caret = at + 1;
        }
        foreach (var key in keys)
        {
            var at = CaretIndex;
            switch (key)
            {
                case EditKey.Backspace when at > 0:
                    _text = _text.Remove(at - 1, 1);
                    _caret = at - 1;
                    break;
                case EditKey.Delete when at < _text.Length:
                    _text = _text.Remove(at, 1);
                    break;
                case EditKey.Left:
                    CaretIndex = at - 1;
                    break;
                case EditKey.Right:
                    CaretIndex = at + 1;
                    break;
                case EditKey.Home:
                    CaretIndex = 0;
                    break;
                case EditKey.End:
                    CaretIndex = _text.Length;
                    break;
                case EditKey.Tab:
                    move = 1;
                    break;
                case EditKey.BackTab:
                    move = -1;
                    break;
                case EditKey.Enter:
                    submit = true;
                    break;
            }
            if (move != 0 || submit) break;
        }
        if (_text != before) ValueChanged?.Invoke(_text);
        if (move != 0 || submit) Unfocus();
        if (submit) Submitted?.Invoke(_text);
        return move;
    }

    /// <summary>Takes the keyboard, the caret at the end.</summary>
    public void Focus()
    {
        if (IsFocused) return;
        foreach (var f in Engine.FindAll<UIInputField>())
        {
            if (f != this) f.Unfocus();
        }
        IsFocused = true;
        _caret = _text.Length;
    }

    /// <summary>Lets go of the keyboard without ending the edit (the field is being hidden).</summary>
    public void Blur() => IsFocused = false;

    internal void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        EditEnded?.Invoke(_text);
    }

    protected override void OnCloned(Component original)
    {
        ValueChanged = null;
        EditEnded = null;
        Submitted = null;
        IsFocused = false;
    }
}
