namespace Engine;

/// <summary>
/// Read access to the texels of a CPU texture or of one face of a CPU surface, whatever their
/// byte layout: channel offsets within a pixel, with a missing alpha read as opaque.
/// </summary>
internal readonly struct PixelSource
{
    public readonly byte[] Data;
    public readonly int Width;
    public readonly int Height;
    public readonly int Bpp;
    public readonly int R;
    public readonly int G;
    public readonly int B;

    /// <summary>Offset of alpha in a pixel; negative when the layout has none.</summary>
    public readonly int A;

    private PixelSource(byte[] data, int width, int height, int bpp, int r, int g, int b, int a)
    {
        Data = data;
        Width = width;
        Height = height;
        Bpp = bpp;
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Nothing to read: a destroyed texture, or one whose array no longer matches its size.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0 || Data.Length < Width * Height * Bpp;

    /// <summary>Plain RGBA bytes, the layout of surfaces, so whole rows can be copied.</summary>
    public bool IsRgba => Bpp == 4 && R == 0 && G == 1 && B == 2 && A == 3;

    public static PixelSource Of(CpuSurface surface, int face) =>
        new(surface.Faces[Math.Clamp(face, 0, surface.Faces.Length - 1)], surface.Width, surface.Height, 4, 0, 1, 2, 3);

    public static PixelSource Of(Texture2D texture)
    {
        var data = texture.GetRawTextureData();
        int w = texture.Width, h = texture.Height;
        return texture.Format switch
        {
            TextureFormat.RGB24 => new(data, w, h, 3, 0, 1, 2, -1),
            TextureFormat.RGBA32 => new(data, w, h, 4, 0, 1, 2, 3),
            TextureFormat.ARGB32 => new(data, w, h, 4, 1, 2, 3, 0),
            TextureFormat.BGRA32 => new(data, w, h, 4, 2, 1, 0, 3),
            _ => new(data, w, h, 1, 0, 0, 0, -1),
        };
    }

    /// <summary>The texels of a texture or render target the backend can read; false for anything else.</summary>
    public static bool TryOf(SoftwareGraphicsBackend backend, Texture? texture, int face, out PixelSource source)
    {
        switch (texture)
        {
            case Texture2D t when !t.IsDestroyed:
                source = Of(t);
                return !source.IsEmpty;
            case RenderTarget rt when !rt.IsDestroyed:
                source = Of(backend.SurfaceOf(rt), face);
                return true;
            default:
                source = default;
                return false;
        }
    }

    /// <summary>The texel starting at byte <paramref name="o"/>, packed as r | g &lt;&lt; 8 | b &lt;&lt; 16 | a &lt;&lt; 24.</summary>
    public uint At(int o)
    {
        var d = Data;
        uint a = A < 0 ? 255u : d[o + A];
        return d[o + R] | (uint)d[o + G] << 8 | (uint)d[o + B] << 16 | a << 24;
    }

    /// <summary>The texel at (x, y), clamped to the edges, packed as r | g &lt;&lt; 8 | b &lt;&lt; 16 | a &lt;&lt; 24.</summary>
    public uint FetchClamped(int x, int y)
    {
        x = x < 0 ? 0 : x >= Width ? Width - 1 : x;
        y = y < 0 ? 0 : y >= Height ? Height - 1 : y;
        return At((y * Width + x) * Bpp);
    }
}
