using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>
/// A hidden window host under a manual clock, with helpers to build small scenes and read back
/// what the GPU drew. Pixels come back as RGBA, rows bottom row first.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    public static readonly Color Background = new(0f, 0f, 1f);

    public WindowRig(int width = 320, int height = 240)
    {
        Host = new WindowHost(new WindowOptions { Width = width, Height = height, Hidden = true, ManualTime = true, VSync = false });
    }

    public WindowHost Host { get; }

    public RaylibGraphicsBackend Backend => Host.Backend;

    public void Step(int frames = 1) => Host.Step(frames, 1f / 60f);

    public static Camera Camera(Vector3 position, int width = 64, int height = 48)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.BackgroundColor = Background;
        cam.TargetTexture = new RenderTarget(width, height, 24);
        return cam;
    }

    public static MeshRenderer Add(Mesh mesh, Vector3 position, Color color, string shader = Shader.UnlitColor, Vector3? scale = null)
    {
        var r = new SceneObject(mesh.Name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(shader) { Color = color };
        r.Transform.Position = position;
        r.Transform.LocalScale = scale ?? Vector3.One;
        return r;
    }

    /// <summary>A whole target read back through the GPU readback path, in the asked layout.</summary>
    public static byte[] Read(RenderTarget target, TextureFormat format = TextureFormat.RGBA32)
    {
        var request = Graphics.RequestReadback(target, format);
        for (int i = 0; i < 4 && !request.Done; i++) request.Update();
        Assert.True(request.Done, "the readback never completed");
        Assert.False(request.HasError, "the readback failed");
        return request.GetData();
    }

    public static Pixel At(byte[] rgba, int width, int x, int y)
    {
        int o = (y * width + x) * 4;
        return new Pixel(rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    public static Pixel At(RenderTarget target, int x, int y) => At(Read(target), target.Width, x, y);

    /// <summary>A CPU texture of the given pixels, listed bottom row first.</summary>
    public static Texture2D Texture(int width, int height, TextureFormat format, params Color[] pixels)
    {
        var t = new Texture2D(width, height, format);
        for (int i = 0; i < pixels.Length; i++) t.SetPixel(i % width, i / width, pixels[i]);
        t.Apply();
        return t;
    }

    /// <summary>A target holding a CPU texture's picture (drawn by a plain blit).</summary>
    public static RenderTarget TargetOf(Texture2D picture)
    {
        var rt = new RenderTarget(picture.Width, picture.Height, 0);
        Graphics.Blit(picture, rt);
        return rt;
    }

    public void Dispose() => Host.Dispose();
}

internal readonly record struct Pixel(byte R, byte G, byte B)
{
    public bool Is(Color c, int tolerance = 2) =>
        Math.Abs(R - c.R8) <= tolerance && Math.Abs(G - c.G8) <= tolerance && Math.Abs(B - c.B8) <= tolerance;

    public override string ToString() => $"({R}, {G}, {B})";
}
