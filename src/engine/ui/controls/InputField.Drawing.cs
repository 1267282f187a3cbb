/*
 * Draws the text field and turns a screen x back into a caret index. Populate first adjusts
 * _scrollX so that the caret stays in view, then places text, selection and caret from the one
 * origin that TextOrigin derives from it. IndexAtX uses that same origin, so its answer depends on
 * the scroll left by the latest drawing.
 */
using System.Numerics;

namespace Engine;

public sealed partial class InputField
{
    private const float Padding = 6f;

    private float TextOrigin(Rect r) => r.X + Padding - _scrollX;

    /// <summary>The caret index nearest to a screen x, with the layout of the last drawing.</summary>
    private int IndexAtX(float x)
    {
        float local = x - TextOrigin(Rect);
        if (local <= 0 || _text.Length == 0) return 0;
        float size = FontSize;
        int lo = 0, hi = _text.Length;
        // The first index whose prefix reaches the point; prefix widths only grow.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (UiText.Width(_text[..mid], size) < local) lo = mid + 1;
            else hi = mid;
        }
        // The search gives the index at or after the point; the nearer of it and the character
        // before wins, a tie going to the earlier. With prefix widths 0, 10 and 20 and local 14,
        // lo is 2, the distances are 4 and 6, and the result is 1.
        int after = SnapIndex(lo);
        int before = SnapIndex(Step(after, -1));
        float wa = UiText.Width(_text[..after], size), wb = UiText.Width(_text[..before], size);
        return MathF.Abs(local - wb) <= MathF.Abs(wa - local) ? before : after;
    }

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        bool on = IsInteractable;
        if (TargetGraphic == null)
        {
            list.Fill(rect, on ? UiTheme.Field : UiTheme.FaceDisabled);
            bool accent = on && (_editing || IsFocused);
            list.Outline(rect, accent ? 2 : 1, accent ? UiTheme.Accent : (IsHovered && on ? UiTheme.Accent : UiTheme.Border));
        }
        float size = FontSize;
        var inner = new Rect(rect.X + Padding, rect.Y, MathF.Max(0, rect.Width - 2 * Padding), rect.Height);
        float caretX = UiText.Width(_text[.._caret], size);
        float full = UiText.Width(_text, size);
        if (full <= inner.Width) _scrollX = 0;
        else
        {
            // Scrolls just far enough to bring the caret to the edge it passed: with an inner
            // width of 100, a caret at 130 moves the scroll from 0 to 30. The clamp then pulls the
            // scroll back after text is deleted, leaving one pixel past the end.
            if (caretX - _scrollX > inner.Width) _scrollX = caretX - inner.Width;
            if (caretX < _scrollX) _scrollX = caretX;
            _scrollX = Math.Clamp(_scrollX, 0, MathF.Max(0, full - inner.Width + 1));
        }
        float originX = TextOrigin(rect);
        float top = MathF.Round(rect.Y + (rect.Height - size) / 2);
        list.PushClip(new Rect(inner.X - 1, rect.Y + 1, inner.Width + 2, MathF.Max(0, rect.Height - 2)));
        if (_text.Length == 0 && !_editing)
        {
            list.Text(Placeholder, new Vector2(MathF.Round(inner.X), top), size, UiTheme.Placeholder);
        }
        else
        {
            if (_editing && _caret != _anchor)
            {
                float a = UiText.Width(_text[..SelectionStart], size), b = UiText.Width(_text[..SelectionEnd], size);
                list.Fill(new Rect(originX + a, top - 1, b - a, size + 2), UiTheme.AccentSoft);
            }
            list.Text(_text, new Vector2(MathF.Round(originX), top), size, on ? UiTheme.TextColor : UiTheme.TextDisabled);
        }
        if (_editing && CaretVisible)
        {
            float x = MathF.Round(originX + caretX);
            list.Fill(new Rect(x, top - 1, 1.5f, size + 2), UiTheme.TextColor);
        }
        list.PopClip();
    }

    /// <summary>The caret blinks on the engine clock, and shows steadily for a moment after each move.</summary>
    internal bool CaretVisible => (Time.RealtimeSinceStartupAsDouble - _caretMoved) % 1.0 < 0.55;
}
