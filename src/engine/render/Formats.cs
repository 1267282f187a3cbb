namespace Engine;

/// <summary>Pixel layouts of CPU textures. Rows are stored bottom row first.</summary>
public enum TextureFormat
{
    RGB24,
    RGBA32,
    ARGB32,
    BGRA32,
    R8,
}

public enum RenderTargetFormat
{
    ARGB32,
    R8,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum WrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}

public enum ColorSpace
{
    Gamma,
    Linear,
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>A rectangle in pixels; for screen and UI rectangles y grows downwards from the top.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

public static class TextureFormats
{
    public static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        _ => 4,
    };

    public static int BytesPerPixel(RenderTargetFormat f) => f == RenderTargetFormat.R8 ? 1 : 4;
}
