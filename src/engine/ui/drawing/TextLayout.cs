using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Breaks text into lines and places them in a rectangle, with the measurer of <see cref="UiText"/>.</summary>
public static class TextLayout
{
    /// <summary>The longest text a label lays out; more would only cost time, no screen shows it.</summary>
    public const int MaxLength = 20000;

    public static List<string> Lines(string? text, float size, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        if (text.Length > MaxLength) text = text[..MaxLength];
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (!wrap || !(maxWidth > 0) || UiText.Width(paragraph, size) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            Wrap(paragraph, size, maxWidth, lines);
        }
        return lines;
    }

    private static void Wrap(string paragraph, float size, float maxWidth, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (UiText.Width(candidate, size) <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            // A word wider than the whole line is cut where it has to be.
            var rest = word;
            while (rest.Length > 1 && UiText.Width(rest, size) > maxWidth)
            {
                int n = FitCount(rest, size, maxWidth);
                lines.Add(rest[..n]);
                rest = rest[n..];
            }
            line.Append(rest);
        }
        lines.Add(line.ToString());
    }

    /// <summary>How many leading characters of <paramref name="s"/> fit in the width (at least one).</summary>
    private static int FitCount(string s, float size, float maxWidth)
    {
        int lo = 1, hi = s.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (UiText.Width(s[..mid], size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        if (char.IsHighSurrogate(s[lo - 1]) && lo < s.Length) lo++;
        return lo;
    }

    public static void Draw(UiDrawList list, string? text, Rect r, float size, Color color, TextAnchor anchor, bool wrap, bool clip) =>
        Draw(list, text, r, size, color, anchor, wrap, clip, null);

    /// <summary>As above; with a cache, a label whose text, size and width stay the same is laid out once, not every frame.</summary>
    public static void Draw(UiDrawList list, string? text, Rect r, float size, Color color, TextAnchor anchor, bool wrap, bool clip, Cache? cache)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0) || color.A <= 0) return;
        cache ??= new Cache();
        cache.LayOut(text, size, r.Width, wrap);
        var lines = cache.LinesOf;
        float lineHeight = UiText.LineHeight(size);
        float total = lineHeight * (lines.Count - 1) + size;
        float h = TextAnchors.Horizontal(anchor), v = TextAnchors.Vertical(anchor);
        float y = r.Y + (r.Height - total) * v;
        bool clipping = clip && r.Width > 0 && r.Height > 0;
        if (clipping) list.PushClip(r);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length > 0)
            {
                float x = r.X + (r.Width - cache.Widths[i]) * h;
                list.Text(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color, cache.Widths[i]);
            }
            y += lineHeight;
        }
        if (clipping) list.PopClip();
    }

    /// <summary>The lines of one label and their widths, kept until its text, size, width or wrapping change.</summary>
    public sealed class Cache
    {
        private string? _text;
        private float _size = float.NaN, _width = float.NaN;
        private bool _wrap;

        internal List<string> LinesOf { get; private set; } = new();

        internal List<float> Widths { get; } = new();

        internal void LayOut(string text, float size, float width, bool wrap)
        {
            // A width that only wrapping reads does not matter without it.
            if (!wrap) width = 0;
            if (string.Equals(text, _text, StringComparison.Ordinal) && size.Equals(_size) && width.Equals(_width) && wrap == _wrap)
                return;
            _text = text;
            _size = size;
            _width = width;
            _wrap = wrap;
            LinesOf = Lines(text, size, width, wrap);
            Widths.Clear();
            foreach (var line in LinesOf) Widths.Add(line.Length > 0 ? UiText.Width(line, size) : 0f);
        }
    }
}
