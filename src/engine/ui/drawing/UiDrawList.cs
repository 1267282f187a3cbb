using System.Numerics;

namespace Engine;

public enum UiDrawKind
{
    Fill,
    Outline,
    Texture,
    Text,
    Triangle,
    Circle,
    Line,
    PushClip,
    PopClip,
}

/// <summary>
/// One drawing step. Fields unused by a kind stay default: <see cref="Rect"/> for fills, outlines,
/// textures and clips; <see cref="Size"/> is the outline or line thickness, the font size or the
/// circle radius; <see cref="A"/>, <see cref="B"/>, <see cref="C"/> are the points of a triangle,
/// a line (A, B), a circle's centre (A) or the text's top-left corner (A). A text step may carry its
/// measured width as <see cref="Rect"/>'s width, which spares measuring it again to know what it covers.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Rect,
    Color Color,
    float Size = 0,
    Vector2 A = default,
    Vector2 B = default,
    Vector2 C = default,
    string? Text = null,
    Texture? Texture = null,
    Rect Uv = default);

/// <summary>
/// What the UI wants on the screen this frame, in drawing order, in screen pixels from the
/// top-left. Built without touching any drawing library, so it is the same under every host;
/// the window host's painter replays it.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();
    private int _clipDepth;

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public void Clear()
    {
        _commands.Clear();
        _clipDepth = 0;
    }

    public void Fill(Rect r, Color c)
    {
        if (Visible(r, c)) _commands.Add(new UiDrawCommand(UiDrawKind.Fill, r, c));
    }

    public void Outline(Rect r, float thickness, Color c)
    {
        if (Visible(r, c) && thickness > 0) _commands.Add(new UiDrawCommand(UiDrawKind.Outline, r, c, thickness));
    }

    /// <summary>A texture stretched over <paramref name="r"/>; <paramref name="uv"/> picks the part of it, in fractions from its top-left.</summary>
    public void Texture(Texture texture, Rect r, Rect uv, Color tint)
    {
        if (texture.IsDestroyed || !Visible(r, tint)) return;
        _commands.Add(new UiDrawCommand(UiDrawKind.Texture, r, tint, Texture: texture, Uv: uv));
    }

    /// <summary>One line of text with its top-left corner at <paramref name="position"/>; <paramref name="width"/>, when known, its measured width.</summary>
    public void Text(string text, Vector2 position, float size, Color c, float width = 0)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0) || c.A <= 0) return;
        var measured = width > 0 ? new Rect(position.X, position.Y, width, size) : default;
        _commands.Add(new UiDrawCommand(UiDrawKind.Text, measured, c, size, position, Text: text));
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A > 0) _commands.Add(new UiDrawCommand(UiDrawKind.Triangle, default, color, 0, a, b, c));
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        if (color.A > 0 && radius > 0) _commands.Add(new UiDrawCommand(UiDrawKind.Circle, default, color, radius, centre));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A > 0 && thickness > 0) _commands.Add(new UiDrawCommand(UiDrawKind.Line, default, color, thickness, a, b));
    }

    /// <summary>Limits what follows, until the matching <see cref="PopClip"/>, to <paramref name="r"/> (within any outer clip).</summary>
    public void PushClip(Rect r)
    {
        _clipDepth++;
        _commands.Add(new UiDrawCommand(UiDrawKind.PushClip, r, default));
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        _commands.Add(new UiDrawCommand(UiDrawKind.PopClip, default, default));
    }

    /// <summary>Closes clips a faulty element left open, so they do not reach later elements.</summary>
    internal void CloseClips(int depth)
    {
        while (_clipDepth > depth) PopClip();
    }

    internal int ClipDepth => _clipDepth;

    private static bool Visible(Rect r, Color c) => r.Width > 0 && r.Height > 0 && c.A > 0;
}
