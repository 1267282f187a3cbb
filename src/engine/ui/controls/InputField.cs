namespace Engine;

/// <summary>
/// A single-line text field. A click or Tab starts an edit (Tab selects the whole text); typing
/// inserts at the caret, Backspace and Delete remove (held keys repeat), arrows, Home and End
/// move (with Shift they select, with Control by words), Control+A selects all. The edit ends,
/// firing <see cref="OnEndEdit"/> with the text, on Enter, on Escape (which first puts back the
/// text the edit began with) and when the field loses the focus. Every change of the text fires
/// <see cref="OnValueChanged"/>; <see cref="SetTextWithoutNotify"/> changes it silently.
/// </summary>
public sealed partial class InputField : Selectable
{
    private string _text = string.Empty;
    private string _textAtEditStart = string.Empty;
    private int _caret;
    private int _anchor;
    private bool _editing;
    private bool _dragging;
    private float _scrollX;
    private double _caretMoved;
    private readonly KeyRepeat _repeat = new();

    public StringEvent OnValueChanged { get; } = new();

    public StringEvent OnEndEdit { get; } = new();

    /// <summary>Fired by Enter only, after <see cref="OnEndEdit"/>.</summary>
    public StringEvent OnSubmit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Longest text the field takes; 0 means no limit other than <see cref="TextLayout.MaxLength"/>.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shown, greyed, while the text is empty and no edit is running.</summary>
    public string Placeholder { get; set; } = string.Empty;

    public float FontSize { get; set; } = UiTheme.FontSize;

    public bool ReadOnly { get; set; }

    public override bool ShowsFocusRing => false;

    /// <summary>An edit is running: keys and typed text go to this field.</summary>
    public bool IsEditing => _editing;

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = SnapIndex(value);
            _caretMoved = Time.RealtimeSinceStartupAsDouble;
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    private int Limit => CharacterLimit > 0 ? Math.Min(CharacterLimit, TextLayout.MaxLength) : TextLayout.MaxLength;

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        value = Clean(value);
        if (value.Length > Limit) value = Truncate(value, Limit);
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        _caret = SnapIndex(_caret);
        _anchor = SnapIndex(_anchor);
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Starts an edit from code, as a click would (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable) return;
        Focus();
        if (!_editing) BeginEdit(selectAll: false);
    }

    /// <summary>Ends a running edit from code, firing <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (_editing) EndEdit(submitted: false);
    }

    private void BeginEdit(bool selectAll)
    {
        if (ReadOnly) return;
        _editing = true;
        _textAtEditStart = _text;
        _repeat.Reset();
        _anchor = selectAll ? 0 : _text.Length;
        _caret = _text.Length;
        _caretMoved = Time.RealtimeSinceStartupAsDouble;
    }

    private void EndEdit(bool submitted)
    {
        if (!_editing) return;
        _editing = false;
        _dragging = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
        if (submitted) OnSubmit.Invoke(_text);
    }

    protected internal override void OnFocus(bool byKeyboard)
    {
        if (!_editing) BeginEdit(selectAll: byKeyboard);
    }

    protected internal override void OnBlur() => EndEdit(submitted: false);

    protected override void OnDisable()
    {
        EndEdit(submitted: false);
        base.OnDisable();
    }

    protected internal override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (!_editing) BeginEdit(selectAll: false);
        if (!_editing) return;
        int at = IndexAtX(e.Position.X);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        _caret = at;
        if (!shift) _anchor = at;
        _caretMoved = Time.RealtimeSinceStartupAsDouble;
        _dragging = true;
    }

    protected internal override void OnPointerDrag(PointerEventData e)
    {
        if (!_dragging || !_editing || !Input.GetMouseButton(MouseButton.Left)) return;
        int at = IndexAtX(e.Position.X);
        if (at == _caret) return;
        _caret = at;
        _caretMoved = Time.RealtimeSinceStartupAsDouble;
    }

    protected internal override void OnPointerUp(PointerEventData e) => _dragging = false;

    /// <summary>Removes line breaks and other control characters: the field holds one line.</summary>
    private static string Clean(string s)
    {
        bool clean = true;
        foreach (var ch in s)
            if (char.IsControl(ch)) { clean = false; break; }
        if (clean) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    private static string Truncate(string s, int length)
    {
        if (length <= 0) return string.Empty;
        if (length < s.Length && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }

    /// <summary>Keeps an index off the middle of a surrogate pair.</summary>
    private int SnapIndex(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }
}
