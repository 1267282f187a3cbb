using System.Numerics;

namespace Engine;

internal static partial class Rasterizer
{
    /// <summary>What the clipper needs of a polygon's corner: where it is in clip space, and a corner between two.</summary>
    private interface IClipCorner<T>
    {
        static abstract Vector4 Position(in T corner);

        static abstract T Between(in T a, in T b, float t);
    }

    /// <summary>The flat path's corners: a position and nothing else.</summary>
    private readonly struct PositionOnly : IClipCorner<Vector4>
    {
        public static Vector4 Position(in Vector4 corner) => corner;

        public static Vector4 Between(in Vector4 a, in Vector4 b, float t) => Vector4.Lerp(a, b, t);
    }

    /// <summary>The per-pixel path's corners, whose texture coordinates and colours are cut with their positions.</summary>
    private readonly struct WithVaryings : IClipCorner<Varying>
    {
        public static Vector4 Position(in Varying corner) => corner.Pos;

        public static Varying Between(in Varying a, in Varying b, float t) => Varying.Lerp(a, b, t);
    }

    /// <summary>Cuts a convex polygon (in <paramref name="poly"/>) by the planes its outcodes name; the result is in <paramref name="poly"/>.</summary>
    private static int ClipPolygon<T, TCorner>(Span<T> poly, Span<T> scratch, int n, int codes) where TCorner : struct, IClipCorner<T>
    {
        if ((codes & OutBehind) != 0) n = ClipPlane<T, TCorner>(poly, scratch, n, new Vector4(0, 0, 0, 1), -MinW);
        if ((codes & OutNear) != 0 && n > 0) n = ClipPlane<T, TCorner>(poly, scratch, n, new Vector4(0, 0, 1, 0), 0f);
        if ((codes & OutGuardLeft) != 0 && n > 0) n = ClipPlane<T, TCorner>(poly, scratch, n, new Vector4(1, 0, 0, GuardBand), 0f);
        if ((codes & OutGuardRight) != 0 && n > 0) n = ClipPlane<T, TCorner>(poly, scratch, n, new Vector4(-1, 0, 0, GuardBand), 0f);
        if ((codes & OutGuardBottom) != 0 && n > 0) n = ClipPlane<T, TCorner>(poly, scratch, n, new Vector4(0, 1, 0, GuardBand), 0f);
        if ((codes & OutGuardTop) != 0 && n > 0) n = ClipPlane<T, TCorner>(poly, scratch, n, new Vector4(0, -1, 0, GuardBand), 0f);
        return n;
    }

    /// <summary>Keeps the part of the polygon where dot(plane, v) + offset is not negative.</summary>
    private static int ClipPlane<T, TCorner>(Span<T> poly, Span<T> scratch, int n, Vector4 plane, float offset) where TCorner : struct, IClipCorner<T>
    {
        int m = 0;
        var prev = poly[n - 1];
        float dPrev = Vector4.Dot(plane, TCorner.Position(prev)) + offset;
        for (int i = 0; i < n; i++)
        {
            var cur = poly[i];
            float d = Vector4.Dot(plane, TCorner.Position(cur)) + offset;
            if ((d >= 0f) != (dPrev >= 0f) && m < scratch.Length)
                scratch[m++] = TCorner.Between(prev, cur, dPrev / (dPrev - d));
            if (d >= 0f && m < scratch.Length) scratch[m++] = cur;
            prev = cur;
            dPrev = d;
        }
        scratch[..m].CopyTo(poly);
        return m;
    }
}
