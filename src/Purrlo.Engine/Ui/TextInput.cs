namespace Purrlo.Engine;

/// <summary>A single-line text field: focus by tapping, typed text (including pasted and IME text),
/// backspace, submit with Enter; digits-only content and a character limit.</summary>
public class TextInput : Selectable, IPointerClickHandler
{
    private string _text = "";
    private Label? _textComponent;

    /// <summary>The label that shows the text (rich text is turned off on it).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; if (value != null) value.RichText = false; Refresh(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool DigitsOnly { get; set; }
    public bool IsFocused { get; private set; }

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "", 0);
        if (v == _text) { Refresh(); return; }
        _text = v;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Keeps only what the field accepts, up to the limit given the current length.</summary>
    private string Filter(string input, int existing)
    {
        var sb = new System.Text.StringBuilder(input.Length);
        int count = existing;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (c is '\n' or '\r' or '\t' || char.IsControl(c)) continue;
            if (DigitsOnly && c is not (>= '0' and <= '9')) continue;
            bool pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            sb.Append(c);
            if (pair) sb.Append(input[++i]);
            count++;
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (_textComponent != null) _textComponent.Text = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    protected override void Start() => Refresh();

    public void Focus()
    {
        if (!IsInteractable || IsFocused) return;
        IsFocused = true;
        Node.Runtime.Events.SetFocus(this);
    }

    /// <summary>Leaves the field; raises <see cref="OnEndEdit"/>.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Node.Runtime.Events.ClearFocus(this);
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) Focus();
    }

    internal void HandleTyping(IReadOnlyList<InputEvent> edits)
    {
        foreach (var e in edits)
        {
            if (!IsFocused) return;
            string t = _text;
            switch (e.Kind)
            {
                case InputEventKind.Text when e.Text != null:
                    t += Filter(e.Text, CountChars(t));
                    break;
                case InputEventKind.Backspace when t.Length > 0:
                    t = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? t[..^2] : t[..^1];
                    break;
                case InputEventKind.Submit:
                    OnSubmit.Invoke(_text);
                    Unfocus();
                    continue;
            }
            if (t != _text)
            {
                _text = t;
                Refresh();
                OnValueChanged.Invoke(_text);
            }
        }
    }

    private static int CountChars(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) { if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) i++; n++; }
        return n;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Unfocus();
    }

    protected internal override void OnCloned() => IsFocused = false;
}
