using System.Numerics;
using Engine;
using static Window.Tests.WindowRig;

namespace Window.Tests;

/// <summary>
/// A scene of textured, lit and vertex-coloured meshes (a device's checkered floor among them)
/// drawn by the headless host's software renderer and by the window host's GPU: the two pictures
/// agree to a peak signal-to-noise ratio above 25 dB, and the floor's squares show in both.
/// </summary>
public class HostTextureAgreementTests
{
    private const int Width = 192, Height = 108;

    private static Texture2D Checkerboard(int squares, FilterMode filter, WrapMode wrap)
    {
        var texture = new Texture2D(squares, squares, TextureFormat.RGB24) { FilterMode = filter, WrapMode = wrap };
        var dark = new Color(0.30f, 0.33f, 0.36f);
        var light = new Color(0.85f, 0.80f, 0.60f);
        for (int y = 0; y < squares; y++)
        for (int x = 0; x < squares; x++)
            texture.SetPixel(x, y, (x + y) % 2 == 0 ? dark : light);
        texture.Apply();
        return texture;
    }

    /// <summary>A floor in perspective (point filtering, repeated twice), a bilinear picture on a turned cube, a lit sphere and a triangle whose corners are red, green and blue.</summary>
    private static RenderTarget Draw()
    {
        var cam = Camera(new Vector3(0f, 2.2f, 5f), Width, Height);
        cam.Transform.LookAt(new Vector3(0f, 0.3f, 0f));

        var floorMesh = Primitives.Plane();
        var uv = floorMesh.UV;
        for (int i = 0; i < uv.Length; i++) uv[i] *= 2f;
        floorMesh.UV = uv;
        var floor = Add(floorMesh, Vector3.Zero, Color.White, Shader.Standard, new Vector3(1.2f));
        floor.Material!.MainTexture = Checkerboard(8, FilterMode.Point, WrapMode.Repeat);

        var cube = Add(Primitives.Cube(), new Vector3(-1.4f, 0.6f, 0.5f), new Color(1f, 0.9f, 0.8f), Shader.Standard);
        cube.Transform.EulerAngles = new Vector3(15f, 35f, 0f);
        var picture = Texture(2, 2, TextureFormat.RGBA32, Color.Red, Color.Green, Color.Blue, Color.White);
        cube.Material!.MainTexture = picture;

        Add(Primitives.Sphere(), new Vector3(1.3f, 0.6f, 0.4f), new Color(0.3f, 0.8f, 0.4f), Shader.Standard);

        var triangle = new Mesh
        {
            Name = "Corners",
            Vertices = [new Vector3(-0.6f, 0.2f, 1.6f), new Vector3(0.6f, 0.2f, 1.6f), new Vector3(0f, 1.3f, 1.2f)],
            Colors = [Color.Red, Color.Green, Color.Blue],
            Indices = [0, 1, 2],
        };
        Add(triangle, Vector3.Zero, Color.White, Shader.UnlitColor);

        cam.Render();
        return cam.TargetTexture!;
    }

    private static double Psnr(byte[] a, byte[] b)
    {
        double sum = 0;
        int count = 0;
        for (int i = 0; i < a.Length; i += 4)
        for (int k = 0; k < 3; k++, count++)
        {
            double d = a[i + k] - b[i + k];
            sum += d * d;
        }
        double mse = sum / count;
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    /// <summary>Distinct colours along a row through the floor's near part: a flat floor has one or two, a checkered one many changes.</summary>
    private static int Changes(byte[] rgba, int row)
    {
        int changes = 0;
        for (int x = 1; x < Width; x++)
        {
            Pixel p = At(rgba, Width, x, row), q = At(rgba, Width, x - 1, row);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changes++;
        }
        return changes;
    }

    [WindowFact]
    public void Both_hosts_draw_textures_and_light_alike()
    {
        byte[] software;
        using (new HeadlessHost(new HeadlessOptions { ManualTime = true }))
            software = Read(Draw());
        byte[] gpu;
        using (new WindowRig())
            gpu = Read(Draw());

        Assert.Equal(software.Length, gpu.Length);
        double psnr = Psnr(software, gpu);
        Assert.True(psnr > 25, $"PSNR {psnr:0.0} dB");
        // A row low in the picture crosses the floor's squares in both.
        int row = Height / 8;
        Assert.True(Changes(gpu, row) >= 4, "the GPU's floor shows no squares");
        Assert.True(Changes(software, row) >= 4, $"the software floor shows {Changes(software, row)} square edges along row {row}");
    }
}
