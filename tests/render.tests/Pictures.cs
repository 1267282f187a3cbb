/*
 * Sets up cameras, meshes and textures for the render tests and turns render targets into bytes
 * that can be compared. Pixel checks go through Read, which runs a readback to its end. Rgba fixes
 * the layout at four bytes a pixel, and At, Extent and Count index that array with the bottom row
 * first. The test classes import the members with using static and keep a HeadlessHost alive while
 * they call them.
 */
using System.Numerics;
using Engine;

namespace Render.Tests;

/// <summary>Building small scenes and reading back what they drew.</summary>
internal static class Pictures
{
    /// <summary>
    /// Tests count pixels of this blue as "nothing drawn", so an object drawn in blue could not be
    /// told from the cleared picture.
    /// </summary>
    public static readonly Color Background = new(0f, 0f, 1f);

    /// <summary>
    /// The rotation stays as created, which looks along negative Z: a camera at (0, 0, 5) sees the
    /// origin in the middle of its picture.
    /// </summary>
    public static Camera Camera(Vector3 position, int width = 64, int height = 48, RenderTargetFormat format = RenderTargetFormat.ARGB32)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.BackgroundColor = Background;
        cam.TargetTexture = new RenderTarget(width, height, 24, format);
        return cam;
    }

    /// <summary>
    /// The default shader is unlit, so pixels come out in the given colour and can be matched with
    /// Is; a lit shader would shade them.
    /// </summary>
    public static MeshRenderer Add(Mesh mesh, Vector3 position, Color color, string shader = Shader.UnlitColor, float scale = 1f)
    {
        var r = new SceneObject(mesh.Name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(shader) { Color = color };
        r.Transform.Position = position;
        r.Transform.LocalScale = new Vector3(scale);
        return r;
    }

    /// <summary>The target's pixels as RGBA, rows bottom row first.</summary>
    public static byte[] Rgba(RenderTarget target) => Read(target, TextureFormat.RGBA32);

    public static byte[] Read(RenderTarget target, TextureFormat format)
    {
        var request = Graphics.RequestReadback(target, format);
        // One Update has to finish the request. Done and HasError are checked before the data is
        // fetched, so a failed readback stops the test here and not in a later pixel comparison.
        request.Update();
        Assert.True(request.Done);
        Assert.False(request.HasError);
        return request.GetData();
    }

    public static (byte R, byte G, byte B, byte A) At(byte[] rgba, int width, int x, int y)
    {
        // Four bytes a pixel, row by row: in a picture 64 wide, (32, 24) starts at (24 * 64 + 32)
        // * 4 = 6272.
        int o = (y * width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>
    /// Each call reads back the whole target. Loops over many pixels should call Rgba once and use
    /// the array overload, as Extent and Count do.
    /// </summary>
    public static (byte R, byte G, byte B, byte A) At(RenderTarget target, int x, int y) => At(Rgba(target), target.Width, x, y);

    /// <summary>
    /// Alpha is ignored. The tolerance applies to each channel separately and absorbs rounding by
    /// one step.
    /// </summary>
    public static bool Is(this (byte R, byte G, byte B, byte A) p, Color c, int tolerance = 1) =>
        Math.Abs(p.R - c.R8) <= tolerance && Math.Abs(p.G - c.G8) <= tolerance && Math.Abs(p.B - c.B8) <= tolerance;

    /// <summary>Bounds (inclusive) of the pixels of one colour; null when there are none.</summary>
    public static (int MinX, int MinY, int MaxX, int MaxY)? Extent(RenderTarget target, Color c)
    {
        var px = Rgba(target);
        // The start values lose to the first match. If nothing matches, maxX stays at -1, which is
        // what the null result tests for.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < target.Height; y++)
        for (int x = 0; x < target.Width; x++)
        {
            if (!At(px, target.Width, x, y).Is(c)) continue;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        return maxX < 0 ? null : (minX, minY, maxX, maxY);
    }

    public static int Count(RenderTarget target, Color c)
    {
        var px = Rgba(target);
        int n = 0;
        for (int y = 0; y < target.Height; y++)
        for (int x = 0; x < target.Width; x++)
            if (At(px, target.Width, x, y).Is(c)) n++;
        return n;
    }

    /// <summary>A CPU texture of the given pixels, listed bottom row first.</summary>
    public static Texture2D Texture(int width, int height, TextureFormat format, params Color[] pixels)
    {
        var t = new Texture2D(width, height, format);
        // Index i lands at column i % width and row i / width: in a 5 x 3 texture, index 14 is (4,
        // 2).
        for (int i = 0; i < pixels.Length; i++) t.SetPixel(i % width, i / width, pixels[i]);
        t.Apply();
        return t;
    }
}
