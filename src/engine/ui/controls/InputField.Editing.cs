/*
 * Turns keyboard input into edits of the field's text, caret and selection. OnKeys starts or ends
 * an editing session, then applies typed text, deletions and caret moves in that order. Insertions
 * and deletions meet in ReplaceRange, which also collapses the selection and reports changed text.
 * The selection spans _anchor and _caret in either order, and is empty when they are equal.
 */
namespace Engine;

public sealed partial class InputField
{
    protected internal override void OnKeys()
    {
        if (ReadOnly) return;
        bool enter = Input.GetKeyDown(Key.Enter);
        if (!_editing)
        {
            // A field that keeps the focus after Enter takes up editing again on the next key.
            if (enter || !string.IsNullOrEmpty(Input.InputString) || Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete))
                BeginEdit(selectAll: false);
            // The Enter that resumes editing must not also submit in the same call. Other keys
            // fall through, so the character that woke the field is still inserted.
            if (enter || !_editing) return;
        }
        if (enter)
        {
            EndEdit(submitted: true);
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(_textAtEditStart, notify: true);
            _caret = _anchor = _text.Length;
            EndEdit(submitted: false);
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.A))
        {
            _anchor = 0;
            _caret = _text.Length;
            Moved();
            return;
        }

        var typed = Input.InputString;
        if (!string.IsNullOrEmpty(typed) && !ctrl) Insert(typed);

        for (int n = _repeat.Presses(Key.Backspace); n > 0; n--) DeleteBack(ctrl);
        for (int n = _repeat.Presses(Key.Delete); n > 0; n--) DeleteForward(ctrl);
        // Arguments are evaluated again for each press, so a second press in one call starts from
        // where the first left the caret.
        for (int n = _repeat.Presses(Key.Left); n > 0; n--) MoveCaret(ctrl ? PreviousWord(_caret) : Step(_caret, -1), shift, collapseTo: SelectionStart);
        for (int n = _repeat.Presses(Key.Right); n > 0; n--) MoveCaret(ctrl ? NextWord(_caret) : Step(_caret, +1), shift, collapseTo: SelectionEnd);
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift, collapseTo: 0);
        if (Input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift, collapseTo: _text.Length);
    }

    private void Insert(string typed)
    {
        typed = Clean(typed);
        if (typed.Length == 0) return;
        int start = SelectionStart, end = SelectionEnd;
        // Selected text counts as free room because it is replaced: with a limit of 10, a length
        // of 9 and 3 selected, 4 characters fit.
        int room = Limit - (_text.Length - (end - start));
        if (room <= 0) return;
        if (typed.Length > room) typed = Truncate(typed, room);
        if (typed.Length == 0) return;
        ReplaceRange(start, end, typed);
    }

    private void DeleteBack(bool word)
    {
        if (_caret != _anchor)
        {
            ReplaceRange(SelectionStart, SelectionEnd, string.Empty);
            return;
        }
        if (_caret == 0) return;
        int from = word ? PreviousWord(_caret) : Step(_caret, -1);
        ReplaceRange(from, _caret, string.Empty);
    }

    private void DeleteForward(bool word)
    {
        if (_caret != _anchor)
        {
            ReplaceRange(SelectionStart, SelectionEnd, string.Empty);
            return;
        }
        if (_caret >= _text.Length) return;
        int to = word ? NextWord(_caret) : Step(_caret, +1);
        ReplaceRange(_caret, to, string.Empty);
    }

    private void ReplaceRange(int start, int end, string with)
    {
        var next = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(end));
        // Set before the equality test, so retyping the selected text still collapses the
        // selection, though no event fires. Listeners run last and see the new text and caret
        // together.
        _caret = _anchor = start + with.Length;
        Moved();
        if (next == _text) return;
        _text = next;
        OnValueChanged.Invoke(_text);
    }

    private void MoveCaret(int to, bool extend, int collapseTo)
    {
        // A plain move with a selection goes to collapseTo, not one step on: with 2 to 5 selected,
        // Left lands on 2.
        if (!extend && _caret != _anchor) to = collapseTo;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Moved();
    }

    private void Moved() => _caretMoved = Time.RealtimeSinceStartupAsDouble;

    /// <summary>One character (a whole surrogate pair) from <paramref name="i"/> in a direction.</summary>
    private int Step(int i, int direction)
    {
        if (direction < 0)
        {
            if (i <= 0) return 0;
            i--;
            // Steps over both halves of a surrogate pair, so an edit cannot split it: a pair at 1
            // and 2 takes index 3 back to 1.
            if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
            return i;
        }
        if (i >= _text.Length) return _text.Length;
        i++;
        if (i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i++;
        return i;
    }

    /// <summary>
    /// Skips spaces, then the word before them: in "ab  cd", index 4 goes to 0.
    /// </summary>
    private int PreviousWord(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Skips the rest of the word, then the spaces after it: in "ab  cd", index 0 goes to 4.
    /// </summary>
    private int NextWord(int i)
    {
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        return i;
    }
}
