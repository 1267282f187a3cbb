using System.Numerics;

namespace Engine;

/// <summary>
/// The six faces of a cube target, 0..5 = +x, -x, +y, -y, +z, -z, world-aligned, each seen with a
/// 90-degree square frustum and the usual cube-map up vectors (-y for the side faces, +z for +y,
/// -z for -y). A face's rows are stored bottom row first like any target, so face pixel (s, t)
/// from the bottom-left is where a direction with face coordinates sc = s * 2 - 1, tc = t * 2 - 1
/// lands; the renderer and the cube readers agree through this table alone.
/// </summary>
internal static class CubeFaces
{
    public static readonly Vector3[] Forward =
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    };

    public static readonly Vector3[] Up =
    {
        -Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitY, -Vector3.UnitY,
    };

    /// <summary>Screen right of each face: what a right-handed look-at makes of forward and up.</summary>
    public static readonly Vector3[] Right =
    {
        Vector3.Cross(Forward[0], Up[0]), Vector3.Cross(Forward[1], Up[1]), Vector3.Cross(Forward[2], Up[2]),
        Vector3.Cross(Forward[3], Up[3]), Vector3.Cross(Forward[4], Up[4]), Vector3.Cross(Forward[5], Up[5]),
    };

    public static Matrix4x4 View(int face, Vector3 eye) => Matrix4x4.CreateLookAt(eye, eye + Forward[face], Up[face]);

    /// <summary>The face a direction points into and its face coordinates, each in -1..1.</summary>
    /// <remarks>Written out per face for speed; the same as projecting on <see cref="Right"/> and <see cref="Up"/>.</remarks>
    public static int Locate(float x, float y, float z, out float sc, out float tc)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y), az = MathF.Abs(z);
        if (ax >= ay && ax >= az)
        {
            float inv = 1f / ax;
            tc = -y * inv;
            if (x >= 0f) { sc = -z * inv; return 0; }
            sc = z * inv;
            return 1;
        }
        if (ay >= az)
        {
            float inv = 1f / ay;
            sc = x * inv;
            if (y >= 0f) { tc = z * inv; return 2; }
            tc = -z * inv;
            return 3;
        }
        if (!(az > 0f)) { sc = tc = 0f; return 5; }
        float iz = 1f / az;
        tc = -y * iz;
        if (z >= 0f) { sc = x * iz; return 4; }
        sc = -x * iz;
        return 5;
    }
}
