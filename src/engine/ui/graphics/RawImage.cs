namespace Engine;

/// <summary>
/// Shows a texture (a CPU texture or a render target) stretched over its rectangle, tinted by
/// <see cref="UiElement.Color"/>; a plain rectangle of that colour while no texture is set.
/// </summary>
public sealed class RawImage : UiElement
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions from its top-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Fits the picture inside the rectangle keeping its proportions (bars left and right, or above and below).</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        var tex = Texture;
        if (tex == null)
        {
            list.Fill(rect, TintedColor);
            return;
        }
        if (tex.IsDestroyed) return;
        var uv = UvRect;
        var dest = PreserveAspect ? Image.Fit(rect, tex.Width * uv.Width, tex.Height * uv.Height) : rect;
        list.Texture(tex, dest, uv, TintedColor);
    }
}
