namespace Engine;

/// <summary>Base of CPU textures and render targets.</summary>
public abstract class Texture
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    public int AnisoLevel { get; set; } = 1;

    public string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; protected set; }

    /// <summary>What the graphics backend keeps for this texture (a GPU handle, for example).</summary>
    internal object? BackendData;

    /// <summary>Moves on every change of the pixels, so a GPU backend knows when to upload again.</summary>
    public int Version { get; protected set; }

    internal void Touch() => Version++;

    public virtual void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Graphics.Backend.ReleaseTexture(this);
    }
}
