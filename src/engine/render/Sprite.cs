namespace Engine;

/// <summary>A 2D image asset: a region of a CPU texture, in texture pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect)
    {
        Texture = texture;
        Rect = rect;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public string Name { get; set; } = string.Empty;

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public override string ToString() => Name;
}
