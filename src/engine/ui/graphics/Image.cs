namespace Engine;

/// <summary>A sprite tinted by <see cref="UiElement.Color"/>, or a plain rectangle of that colour when no sprite is set.</summary>
public class Image : UiElement
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fits the sprite inside the rectangle keeping its proportions, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        var sprite = Sprite;
        if (sprite == null || sprite.Texture == null || sprite.Texture.IsDestroyed)
        {
            list.Fill(rect, TintedColor);
            return;
        }
        var tex = sprite.Texture;
        if (tex.Width <= 0 || tex.Height <= 0) return;
        var s = sprite.Rect;
        var uv = new Rect(s.X / tex.Width, s.Y / tex.Height, s.Width / tex.Width, s.Height / tex.Height);
        list.Texture(tex, PreserveAspect ? Fit(rect, s.Width, s.Height) : rect, uv, TintedColor);
    }

    /// <summary>The largest rectangle of the given proportions centred in <paramref name="r"/>.</summary>
    public static Rect Fit(Rect r, float width, float height)
    {
        if (!(width > 0 && height > 0) || !(r.Width > 0 && r.Height > 0)) return r;
        float scale = MathF.Min(r.Width / width, r.Height / height);
        float w = width * scale, h = height * scale;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}

/// <summary>A filled rectangle, for backgrounds and panels.</summary>
public sealed class Panel : Image
{
}
