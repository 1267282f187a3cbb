using System.Numerics;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// A red 3 x 3 square 4 units in front of a depth camera on a green background, streamed as a point cloud and seen
/// again through the decoder's points; the same scenario runs on the CPU renderer and on the GPU.
/// </summary>
internal static class PointCloudScene
{
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);

    public static void RoundTrip(Action<int> step, Func<Func<bool>, float, bool> pump, Func<string> logs, bool fastMode, bool gzip)
    {
        var square = Square();
        var o = new SceneObject("Depth camera");
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = Green;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 10f;
        var encoder = o.AddComponent<QvPCStreamEncoder>();
        encoder.TargetWidth = 64;
        encoder.TargetHeight = 64;
        encoder.Quality = 95;
        encoder.ChromaSubsampling = QvChromaSubsamplingOption.Subsampling444;
        encoder.FastMode = fastMode;
        encoder.AsyncMode = fastMode;
        encoder.GZipMode = gzip;
        var chunks = new List<byte[]>();
        encoder.OnDataByteReadyEvent.AddListener(chunks.Add);
        var decoder = new SceneObject("Cloud").AddComponent<QvPCStreamDecoder>();
        decoder.FastMode = fastMode;
        decoder.AsyncMode = fastMode;
        decoder.PointSize = 0.2f;
        step(1);
        Assert.True(pump(() => chunks.Count > 0, 1f / 60f), logs());
        encoder.Enabled = false;
        foreach (var chunk in chunks)
            decoder.Action_ProcessPointCloudData(chunk);
        Assert.True(pump(() => decoder.PCCount > 0 && decoder.ReadyToGetFrame, 1f / 60f), logs());

        // Left half colour, right half depth: 4 units of the 0.5 .. 10 range is grey 94; nothing drawn is white.
        var picture = decoder.ReceivedTexture!;
        Assert.Equal((64, 64), (picture.Width, picture.Height));
        AssertNear(Red, picture.GetPixel(16, 32));
        AssertNear(Green, picture.GetPixel(1, 1));
        Assert.InRange(picture.GetPixel(48, 32).R8, 90, 98);
        Assert.InRange(picture.GetPixel(33, 1).R8, 250, 255);
        Assert.Equal((32, 64), (decoder.PCWidth, decoder.PCHeight));
        Assert.Equal((0.5f, 10f, 60f, 1f), (decoder.camNearClipPlane, decoder.camFarClipPlane, decoder.camFOV, decoder.camAspect));

        // Seen without the square itself: from where the camera stood the points cover the square and the
        // background stays empty; from 2 units closer the square fills the whole view, which it only does at depth 4.
        square.SetActive(false);
        step(1);
        var fromCamera = Viewer(Vector3.Zero);
        AssertNear(Red, PixelOf(fromCamera, 32, 32));
        AssertNear(Blue, PixelOf(fromCamera, 2, 2));
        var closer = Viewer(new Vector3(0, 0, -2));
        AssertNear(Red, PixelOf(closer, 32, 32));
        AssertNear(Red, PixelOf(closer, 4, 60));

        // Without distance the picture lies flat one unit ahead, background and all.
        decoder.ApplyDistance = false;
        step(1);
        AssertNear(Green, PixelOf(fromCamera, 2, 2));
        AssertNear(Blue, PixelOf(closer, 32, 32));
    }

    /// <summary>A red 3 x 3 square 4 units in front of the camera, on the camera's green background.</summary>
    private static SceneObject Square()
    {
        var r = new SceneObject("Square").AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Quad();
        r.Material = new Material(Shader.UnlitColor) { Color = Red };
        r.Transform.Position = new Vector3(0, 0, -4);
        r.Transform.LocalScale = new Vector3(3, 3, 1);
        return r.SceneObject;
    }

    private static Camera Viewer(Vector3 position)
    {
        var viewer = new SceneObject("Viewer").AddComponent<Camera>();
        viewer.Transform.Position = position;
        viewer.BackgroundColor = Blue;
        viewer.NearClipPlane = 0.1f;
        viewer.FarClipPlane = 50f;
        viewer.TargetTexture = new RenderTarget(64, 64, 24);
        return viewer;
    }

    public static Color PixelOf(Camera camera, int x, int y)
    {
        camera.Render();
        var read = new Texture2D(camera.TargetTexture!.Width, camera.TargetTexture.Height, TextureFormat.RGBA32);
        var previous = RenderTarget.Active;
        RenderTarget.Active = camera.TargetTexture;
        read.ReadPixels(new RectInt(0, 0, read.Width, read.Height), 0, 0);
        RenderTarget.Active = previous;
        return read.GetPixel(x, y);
    }

    public static void AssertNear(Color expected, Color actual, float tolerance = 0.2f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance &&
            MathF.Abs(expected.B - actual.B) < tolerance, $"expected {expected}, got {actual}");
    }

}
