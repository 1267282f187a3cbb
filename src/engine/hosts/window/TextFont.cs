using System.Numerics;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// The overlay's text face: DejaVu Sans rendered once at a large size (with mipmaps, so small
/// labels stay smooth), or Raylib's built-in font when the file is missing. Loaded on first use.
/// </summary>
internal sealed class TextFont : ITextMeasurer, IDisposable
{
    public const string DejaVuSansPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private const int BaseSize = 48;

    private readonly string _path;
    private Rl.Font _font;
    private bool _loaded;
    private bool _ownsFont;

    public TextFont(string? path = null) => _path = path ?? DejaVuSansPath;

    public bool IsTrueType => _ownsFont;

    /// <summary>Latin, Greek and Cyrillic letters and the common punctuation and symbols; others show as '?'.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x391, 0x3C9);
        Range(0x400, 0x45F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25A0, 0x25B2, 0x25BC, 0x25CF, 0x2713, 0x2717 });
        return list.ToArray();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (File.Exists(_path))
        {
            var cps = Codepoints();
            var font = Rl.Raylib.LoadFontEx(_path, BaseSize, cps, cps.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Rl.Raylib.GetFontDefault().Texture.Id)
            {
                Rl.Raylib.GenTextureMipmaps(ref font.Texture);
                Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
                _font = font;
                _ownsFont = true;
                return;
            }
            Log.Warning($"Font {_path} could not be loaded; labels use the built-in font");
        }
        else
        {
            Log.Warning($"Font {_path} not found (Debian package fonts-dejavu-core); labels use the built-in font");
        }
        _font = Rl.Raylib.GetFontDefault();
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (screen pixels from the top-left).</summary>
    public void Draw(string text, Vector2 position, float size, Rl.Color color)
    {
        EnsureLoaded();
        Rl.Raylib.SetTextLineSpacing((int)MathF.Ceiling(size * 1.15f));
        Rl.Raylib.DrawTextEx(_font, text, position, size, Spacing(size), color);
    }

    /// <summary>The GL texture of the face's glyphs (loaded on first use).</summary>
    public uint TextureId
    {
        get
        {
            EnsureLoaded();
            return _font.Texture.Id;
        }
    }

    /// <summary>
    /// As <see cref="Draw"/>, each glyph cut by <paramref name="clip"/> on the CPU: the same quads Raylib would
    /// draw, so a clipped label batches with every other label instead of needing a scissor of its own.
    /// </summary>
    public unsafe void DrawClipped(string text, Vector2 position, float size, Rl.Color color, Rect clip)
    {
        EnsureLoaded();
        var font = _font;
        if (font.Glyphs == null || font.Recs == null || font.BaseSize <= 0) return;
        float scale = size / font.BaseSize, spacing = Spacing(size), pad = font.GlyphPadding;
        float lineSpacing = MathF.Ceiling(size * 1.15f);
        float x = 0, y = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                y += lineSpacing;
                x = 0;
                continue;
            }
            int index = Rl.Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                var dest = new Rect(position.X + x + glyph.OffsetX * scale - pad * scale, position.Y + y + glyph.OffsetY * scale - pad * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                var cut = UiDamage.Intersect(dest, clip);
                if (cut.Width > 0)
                {
                    float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
                    var source = new Rl.Rectangle(sx + (cut.X - dest.X) / dest.Width * sw, sy + (cut.Y - dest.Y) / dest.Height * sh,
                        cut.Width / dest.Width * sw, cut.Height / dest.Height * sh);
                    Rl.Raylib.DrawTexturePro(font.Texture, source, new Rl.Rectangle(cut.X, cut.Y, cut.Width, cut.Height), Vector2.Zero, 0f, color);
                }
            }
            x += glyph.AdvanceX == 0 ? rec.Width * scale + spacing : glyph.AdvanceX * scale + spacing;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        EnsureLoaded();
        Rl.Raylib.SetTextLineSpacing((int)MathF.Ceiling(size * 1.15f));
        return Rl.Raylib.MeasureTextEx(_font, text, size, Spacing(size));
    }

    // The built-in font's glyphs carry no advance of their own.
    private float Spacing(float size) => _ownsFont ? 0f : size / 10f;

    public void Dispose()
    {
        if (_ownsFont) Rl.Raylib.UnloadFont(_font);
        _ownsFont = false;
        _loaded = false;
    }
}
