/*
 * Draws a mesh's vertices as squares and its index pairs as thin lines, straight into the colour
 * and depth buffers of the target. Both paths read clip-space positions indexed like the mesh's
 * vertices, divide by W, map the result to pixels and take a single colour per primitive from
 * ShadeUnlit. Points are tested and trimmed in DrawPoints itself. Lines go through ClipSegment,
 * which narrows a parameter range with Clip1 plane by plane, and then DrawSegment steps along what
 * is left.
 */
using System.Numerics;

namespace Engine;

internal static partial class Rasterizer
{
    /// <summary>Each vertex (or each indexed vertex) as a square of <paramref name="pointSize"/> pixels, unlit, depth-tested.</summary>
    private static void DrawPoints(Mesh mesh, Vector4[] clip, float pointSize, in Shading shading, ref Target t)
    {
        var indices = mesh.Indices;
        int nv = mesh.Vertices.Length;
        bool indexed = indices.Length > 0;
        int count = indexed ? indices.Length : nv;
        // A size that is not finite becomes 1, since casting it to int would give no usable
        // number.
        int size = float.IsFinite(pointSize) ? Math.Clamp((int)MathF.Round(pointSize), 1, 256) : 1;
        float half = size * 0.5f;
        int width = t.Width, height = t.Height;
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? indices[k] : k;
            if ((uint)i >= (uint)nv) continue;
            var v = clip[i];
            // Written as a negated comparison so that a NaN in W is rejected too. Only depth is
            // tested on the centre here; a point whose centre lies beyond a side may still show
            // part of its square.
            if (!(v.W >= MinW) || v.Z < 0f || v.Z > v.W || !float.IsFinite(v.X) || !float.IsFinite(v.Y)) continue;
            float iw = 1f / v.W;
            float sx = (v.X * iw + 1f) * 0.5f * width, sy = (v.Y * iw + 1f) * 0.5f * height, z = v.Z * iw;
            if (sx < -half || sy < -half || sx > width + half || sy > height + half) continue;
            // Picks the columns whose centres the square covers: with size 3 and sx 10.5 the left
            // edge is floor(9.5) = 9, giving columns 9 to 11. The right end is counted from the
            // unclamped left, so a square cut by the border does not shift inwards.
            int x0 = Math.Max(0, (int)MathF.Floor(sx - half + 0.5f)), y0 = Math.Max(0, (int)MathF.Floor(sy - half + 0.5f));
            int x1 = Math.Min(width, (int)MathF.Floor(sx - half + 0.5f) + size), y1 = Math.Min(height, (int)MathF.Floor(sy - half + 0.5f) + size);
            if (x0 >= x1 || y0 >= y1) continue;
            uint color = ShadeUnlit(mesh, in shading, i, i, t.Grey);
            for (int y = y0; y < y1; y++)
            {
                var depthRow = t.Depth.Slice(y * width + x0, x1 - x0);
                var colorRow = t.Color.Slice(y * width + x0, x1 - x0);
                for (int x = 0; x < depthRow.Length; x++)
                {
                    // The comparison is strict, so at equal depth the pixel drawn first stays.
                    if (z < depthRow[x])
                    {
                        depthRow[x] = z;
                        colorRow[x] = color;
                    }
                }
            }
        }
    }

    /// <summary>Index pairs as one-pixel lines, unlit, depth-tested.</summary>
    private static void DrawLines(Mesh mesh, Vector4[] clip, in Shading shading, ref Target t)
    {
        var indices = mesh.Indices;
        int nv = mesh.Vertices.Length;
        bool indexed = indices.Length > 0;
        int count = indexed ? indices.Length : nv;
        // Stepping by pairs leaves an odd last index undrawn.
        for (int k = 0; k + 1 < count; k += 2)
        {
            int i0 = indexed ? indices[k] : k, i1 = indexed ? indices[k + 1] : k + 1;
            if ((uint)i0 >= (uint)nv || (uint)i1 >= (uint)nv) continue;
            var a = clip[i0];
            var b = clip[i1];
            if (!ClipSegment(ref a, ref b)) continue;
            DrawSegment(ref t, a, b, ShadeUnlit(mesh, in shading, i0, i1, t.Grey));
        }
    }

    /// <summary>Cuts a clip-space segment to the view volume (Liang-Barsky); false when nothing is left.</summary>
    private static bool ClipSegment(ref Vector4 a, ref Vector4 b)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        // Each plane as p(t) = q + t * r >= 0.
        if (!Clip1(a.W - MinW, d.W, ref t0, ref t1)) return false;
        if (!Clip1(a.Z, d.Z, ref t0, ref t1)) return false;
        if (!Clip1(a.W - a.Z, d.W - d.Z, ref t0, ref t1)) return false;
        if (!Clip1(a.W + a.X, d.W + d.X, ref t0, ref t1)) return false;
        if (!Clip1(a.W - a.X, d.W - d.X, ref t0, ref t1)) return false;
        if (!Clip1(a.W + a.Y, d.W + d.Y, ref t0, ref t1)) return false;
        if (!Clip1(a.W - a.Y, d.W - d.Y, ref t0, ref t1)) return false;
        // Both ends are computed from the uncut start, so it is saved before a is overwritten.
        var start = a;
        a = start + d * t0;
        b = start + d * t1;
        return true;
    }

    /// <summary>
    /// Narrows [t0, t1] to where q + t * r is not negative. A positive r means the segment enters
    /// there and raises t0; a negative one means it leaves and lowers t1. With q = -1 and r = 4, t0
    /// becomes 0.25. A zero r is parallel to the plane, so the sign of q alone decides.
    /// </summary>
    private static bool Clip1(float q, float r, ref float t0, ref float t1)
    {
        if (!float.IsFinite(q) || !float.IsFinite(r)) return false;
        if (r == 0f) return q >= 0f;
        float t = -q / r;
        if (r > 0f) { if (t > t0) t0 = t; }
        else if (t < t1) t1 = t;
        return t0 <= t1;
    }

    private static void DrawSegment(ref Target t, Vector4 a, Vector4 b, uint color)
    {
        int width = t.Width, height = t.Height;
        float iwa = 1f / a.W, iwb = 1f / b.W;
        float ax = (a.X * iwa + 1f) * 0.5f * width, ay = (a.Y * iwa + 1f) * 0.5f * height, az = a.Z * iwa;
        float bx = (b.X * iwb + 1f) * 0.5f * width, by = (b.Y * iwb + 1f) * 0.5f * height, bz = b.Z * iwb;
        float dx = bx - ax, dy = by - ay;
        // One step per pixel of the longer axis leaves no gaps: dx = 4 and dy = 2 give 4 steps,
        // hence 5 samples.
        int steps = Math.Min((int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy))), 4 * (width + height));
        if (steps < 1) steps = 1;
        float inv = 1f / steps;
        for (int s = 0; s <= steps; s++)
        {
            float f = s * inv;
            int x = (int)MathF.Floor(ax + dx * f), y = (int)MathF.Floor(ay + dy * f);
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) continue;
            float z = az + (bz - az) * f;
            int i = y * width + x;
            if (z < t.Depth[i])
            {
                t.Depth[i] = z;
                t.Color[i] = color;
            }
        }
    }
}
