/*
 * Holds a line of text and keeps its label, placeholder, caret and focus mark in step with it.
 * Text arrives either from code through SetText or from input events through HandleTyping; both
 * pass new characters through Filter, store the result in _text, then call Refresh before raising
 * OnValueChanged. Focus and Unfocus register and release the field with the runtime's event
 * system, and HandleTyping ignores edits while unfocused. UpdateCaret runs on each update and on
 * focus changes, and recomputes the marks and label alignment from the current state.
 */
namespace Purrlo.Engine;

/// <summary>A single-line text field: focus by tapping, typed text (including pasted and IME text),
/// backspace, submit with Enter; digits-only content and a character limit. While focused it shows a
/// blinking caret after the text and a focus mark along its foot; text wider than the field scrolls (its
/// end stays in view while typing, its start when the field is left) and is clipped to the field.</summary>
public class TextInput : Selectable, IPointerClickHandler
{
    private string _text = "";
    private Label? _textComponent;

    /// <summary>The label that shows the text (rich text is turned off on it).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                value.RichText = false;
                value.WrapText = false;     // one line that scrolls, never wrapped over the border
                value.ShrinkToFit = false;
                // Remembered because UpdateCaret overwrites the label's alignment while long text
                // scrolls and puts this one back afterwards. A later change made on the label
                // itself is therefore lost.
                _alignment = value.Alignment;
            }
            Refresh();
        }
    }

    private TextAnchor _alignment;
    private Image? _caret, _focusMark;
    private double _blinkFrom;

    public Color CaretColor { get; set; } = new(0.36f, 0.25f, 0.2f, 1);
    public Color FocusColor { get; set; } = new(1f, 0.56f, 0.42f, 1);
    /// <summary>Seconds the caret is shown, then hidden.</summary>
    public float CaretBlinkRate { get; set; } = 0.53f;
    /// <summary>Whether the caret is drawn this frame (tests, tools).</summary>
    public bool CaretVisible => _caret != null && _caret.Node.ActiveSelf;
    public bool FocusMarkVisible => _focusMark != null && _focusMark.Node.ActiveSelf;

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Changing this or the limit doesn't recheck text already held; the rules apply to the next
    /// text set or typed.
    /// </summary>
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

    /// <summary>
    /// Replaces the whole text, so the limit counts from 0. Null becomes empty, and a value that
    /// equals the current text after filtering raises no event.
    /// </summary>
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
            // A surrogate pair is copied whole and counts as one character, so the limit can't
            // split it. With a limit of 3, "ab" plus a pair plus "c" keeps "ab" and the pair:
            // three characters, four UTF-16 units.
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

    protected override void Awake()
    {
        base.Awake();
        // The mask clips the part of a long text that runs out of the field.
        if (Node.GetComponent<RectMask>() == null) Node.AddComponent<RectMask>();
    }

    protected override void Start() => Refresh();

    public void Focus()
    {
        if (!IsInteractable || IsFocused) return;
        IsFocused = true;
        _blinkFrom = Node.Runtime.Time.RealtimeSinceStartup;
        Node.Runtime.Events.SetFocus(this);
        UpdateCaret();
    }

    protected override void Update() => UpdateCaret();

    private void UpdateCaret()
    {
        var label = _textComponent;
        if (!IsFocused || label == null || label.IsDestroyed)
        {
            _caret?.Node.SetActive(false);
            _focusMark?.Node.SetActive(false);
            // Restoring the alignment brings the start of a long text back into view.
            if (label != null && !label.IsDestroyed) label.Alignment = _alignment;
            return;
        }
        // The marks are created on first use and take their colours then; setting CaretColor or
        // FocusColor later doesn't recolour them.
        _caret ??= Mark("caret", CaretColor);
        _focusMark ??= Mark("focusMark", FocusColor);
        var box = Node.LocalRect;
        _focusMark.Node.Size = new System.Numerics.Vector2(box.Width, 6);
        _focusMark.Node.LocalPosition = new System.Numerics.Vector3(box.X + box.Width / 2, box.Y + 3, 0);
        _focusMark.Node.SetActive(true);

        // Wider than its box: the end (where typing goes) stays in view.
        var r = label.Node.LocalRect;
        float width = _text.Length == 0 ? 0 : label.PreferredWidth;
        bool scrolled = width > r.Width;
        // Right alignment pushes the overflow out on the left, which keeps the end visible.
        label.Alignment = scrolled ? RightOf(_alignment) : _alignment;
        // x is where the text ends. In a box from 0 to 200 with text 60 wide, that is 60 for left,
        // 130 for centred and 200 for right alignment.
        float x = label.Alignment switch
        {
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Width + width) / 2,
            _ => r.X + width,
        };
        float lh = Node.Runtime.TextMeasurer.LineHeight(label.FontSize);
        float y = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.YMax - lh / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + lh / 2,
            _ => r.Y + r.Height / 2,
        };
        // The caret stands 2 units after the text but at least 2 inside the right edge. The point
        // is in the label's space while the caret belongs to the field's node, so it is converted
        // to world space.
        var at = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(MathF.Min(x + 2, r.XMax - 2), y), label.Node.WorldMatrix);
        _caret.Node.Size = new System.Numerics.Vector2(4, label.FontSize * 1.15f);
        _caret.Node.Position = new System.Numerics.Vector3(at, 0);
        _caret.Node.SetAsLastSibling();
        double t = Node.Runtime.Time.RealtimeSinceStartup - _blinkFrom;
        // At a rate of 0.53 the cycle lasts 1.06 seconds: shown at t = 0.2, hidden at 0.6. A rate
        // of 0 or less keeps the caret on and skips the modulo.
        _caret.Node.SetActive(CaretBlinkRate <= 0 || t % (2 * CaretBlinkRate) < CaretBlinkRate);
    }

    private Image Mark(string name, Color color)
    {
        var n = new Node(name, Node);
        var img = n.AddComponent<Image>();
        img.Color = color;
        // Taps on a mark must not be caught by it instead of the field.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Changes only the column; the upper, middle or lower row stays.
    /// </summary>
    private static TextAnchor RightOf(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => TextAnchor.UpperRight,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => TextAnchor.LowerRight,
        _ => TextAnchor.MiddleRight,
    };

    /// <summary>Leaves the field; raises <see cref="OnEndEdit"/>.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        // Cleared before the calls below, so a nested Unfocus returns at once and OnEndEdit is
        // raised once.
        IsFocused = false;
        Node.Runtime.Events.ClearFocus(this);
        UpdateCaret();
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
            // Checked for each edit, because a submit or a listener may end the focus midway; the
            // remaining edits are then dropped.
            if (!IsFocused) return;
            string t = _text;
            switch (e.Kind)
            {
                case InputEventKind.Text when e.Text != null:
                    // Only the room left is filled: with a limit of 5, "abc" plus typed "defg"
                    // becomes "abcde".
                    t += Filter(e.Text, CountChars(t));
                    break;
                case InputEventKind.Backspace when t.Length > 0:
                    // Removes both halves of a surrogate pair, so no broken half remains.
                    t = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? t[..^2] : t[..^1];
                    break;
                case InputEventKind.Submit:
                    // Enter raises OnSubmit first, while the field is still focused, then
                    // OnEndEdit through Unfocus.
                    OnSubmit.Invoke(_text);
                    Unfocus();
                    // Skips the comparison below, since t was read before the listeners ran. If
                    // one cleared Text on submit, the old t would differ and be written back.
                    continue;
            }
            if (t != _text)
            {
                _text = t;
                _blinkFrom = Node.Runtime.Time.RealtimeSinceStartup; // the caret shows while typing
                Refresh();
                OnValueChanged.Invoke(_text);
            }
        }
    }

    /// <summary>
    /// Counts a surrogate pair as one, the same unit Filter uses for the limit.
    /// </summary>
    private static int CountChars(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) { if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) i++; n++; }
        return n;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling a focused field ends the edit like leaving it does, including OnEndEdit.
        if (IsFocused) Unfocus();
    }

    /// <summary>
    /// Resets the flag directly, so cloning raises no OnEndEdit.
    /// </summary>
    protected internal override void OnCloned() => IsFocused = false;
}
