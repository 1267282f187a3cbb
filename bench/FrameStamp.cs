using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Writes the time into the picture: a row of sixteen unlit cubes in front of a camera, white for a set bit of the
/// monotonic clock's milliseconds (low 16 bits), black for a clear one, set every frame before the cameras render.
/// The clock is the machine's, shared by every process on it, so the console can read a picture's age from the
/// picture itself without anything new on the wire.
/// </summary>
internal sealed class FrameStamp : Component
{
    public const int Bits = 16;

    /// <summary>Height of the row's centre, as a fraction of the picture from its bottom.</summary>
    public const float RowHeight = 0.85f;

    private readonly Material[] _materials = new Material[Bits];

    public static int NowMs() => (int)(Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency) & 0xFFFF;

    /// <summary>Where bit <paramref name="bit"/> sits, as a fraction of the picture's width from its left.</summary>
    public static float Column(int bit) => 0.05f + 0.9f * (bit + 0.5f) / Bits;

    /// <summary>Puts the row in front of <paramref name="camera"/> at <paramref name="distance"/>, for pictures of the given aspect.</summary>
    public static FrameStamp Build(Camera camera, float distance, float aspect)
    {
        var row = new SceneObject("Frame Stamp");
        var stamp = row.AddComponent<FrameStamp>();
        float halfHeight = distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float halfWidth = halfHeight * aspect;
        var forward = Vector3.Normalize(camera.Transform.Forward);
        var right = Vector3.Normalize(camera.Transform.Right);
        var up = Vector3.Normalize(camera.Transform.Up);
        var centre = camera.Transform.Position + forward * distance;
        float size = 0.9f / Bits * 2 * halfWidth * 0.7f;
        for (int bit = 0; bit < Bits; bit++)
        {
            var cube = new SceneObject("Bit " + bit);
            cube.SetParent(row, worldPositionStays: false);
            cube.Transform.Position = centre + right * ((Column(bit) - 0.5f) * 2 * halfWidth) + up * ((RowHeight - 0.5f) * 2 * halfHeight);
            cube.Transform.Rotation = camera.Transform.Rotation;
            cube.Transform.LocalScale = new Vector3(size);
            var renderer = cube.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Cube();
            stamp._materials[bit] = renderer.Material = new Material(Shader.UnlitColor) { Color = Color.Black };
        }
        return stamp;
    }

    protected override void OnTick()
    {
        int now = NowMs();
        for (int bit = 0; bit < Bits; bit++)
            _materials[bit].Color = (now >> bit & 1) != 0 ? Color.White : Color.Black;
    }

    /// <summary>The stamp of a decoded picture (rows bottom row first); false when a bit reads neither white nor black.</summary>
    public static bool TryRead(Texture2D picture, out int stamp)
    {
        stamp = 0;
        int y = (int)(RowHeight * picture.Height);
        for (int bit = 0; bit < Bits; bit++)
        {
            var c = picture.GetPixel((int)(Column(bit) * picture.Width), y);
            float level = (c.R + c.G + c.B) / 3f;
            if (level > 0.3f && level < 0.7f) return false;
            if (level >= 0.7f) stamp |= 1 << bit;
        }
        return true;
    }
}
