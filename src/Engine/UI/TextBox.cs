using System.Numerics;
using System.Text;
using Engine.Rendering;
using R3;

namespace Engine.UI;

/// <summary>
/// A text box: a press on it gives it the keyboard focus; typed characters are added at the end,
/// Backspace removes the last character, Enter ends the edit (adds a line break in a multi-line
/// box), Escape ends it too. A press elsewhere takes the focus away and ends the edit.
/// </summary>
public sealed class TextBox : Selectable
{
    private readonly Subject<string> _onValueChanged = new();
    private readonly Subject<string> _onEndEdit = new();
    private string _text = "";

    public string Text { get => _text; set => SetText(value, notify: true); }
    public string Placeholder { get; set; } = "";
    /// <summary>Most characters (UTF-16 units) the box takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Multiline { get; set; }
    public float FontSize { get; set; } = UiStyle.FontSize;
    public Color TextColor { get; set; } = UiStyle.TextColor;
    public bool IsFocused { get; private set; }

    /// <summary>Every change of the text, with the new text.</summary>
    public Observable<string> OnValueChanged => _onValueChanged;

    /// <summary>The text when an edit ends (Enter, Escape, or the focus lost).</summary>
    public Observable<string> OnEndEdit => _onEndEdit;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Takes the keyboard focus (when the box takes input).</summary>
    public void Focus()
    {
        if (!IsInteractive || IsFocused) return;
        IsFocused = true;
        EngineRuntime.Current?.Ui.OnFocused(this);
    }

    /// <summary>Gives the focus up, ending the edit.</summary>
    public void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _onEndEdit.OnNext(_text);
    }

    /// <summary>Adds typed text at the end, as the keyboard would; control characters other than a line break in a multi-line box are left out.</summary>
    public void Type(string typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed)) return;
        var sb = new StringBuilder(_text, _text.Length + typed.Length);
        foreach (var c in typed)
        {
            if (char.IsControl(c) && !(c == '\n' && Multiline)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Append(c);
        }
        // a surrogate pair cut by the limit is not kept half
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        SetText(sb.ToString(), notify: true);
    }

    /// <summary>Removes the last character (both halves of a surrogate pair).</summary>
    public void Backspace()
    {
        if (!IsFocused || _text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        SetText(_text[..^cut], notify: true);
    }

    /// <summary>Enter: a line break in a multi-line box, else the end of the edit.</summary>
    public void Submit()
    {
        if (!IsFocused) return;
        if (Multiline) Type("\n");
        else Blur();
    }

    internal override void PointerDown(Vector2 point) => Focus();

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        if (notify) _onValueChanged.OnNext(value);
    }

    protected override void OnDisable() => Blur();

    protected override void OnDestroy()
    {
        _onValueChanged.OnCompleted();
        _onEndEdit.OnCompleted();
    }
}
