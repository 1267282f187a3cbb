using System.Numerics;

namespace Engine;

internal static partial class Rasterizer
{
    // Clip-space outcodes. The first six are the view volume (a triangle outside one of them
    // all at once is dropped); the last five are the planes a triangle is actually cut by.
    private const int OutNear = 1, OutFar = 2, OutLeft = 4, OutRight = 8, OutBottom = 16, OutTop = 32;
    private const int OutGuardLeft = 64, OutGuardRight = 128, OutGuardBottom = 256, OutGuardTop = 512, OutBehind = 1024;
    private const int OutInvalid = 2048;
    private const int ViewVolume = OutNear | OutFar | OutLeft | OutRight | OutBottom | OutTop;
    private const int MustClip = OutNear | OutGuardLeft | OutGuardRight | OutGuardBottom | OutGuardTop | OutBehind;

    /// <summary>
    /// Triangles are cut only where they leave this many half-widths of the view: within it the
    /// fixed-point edge products stay far inside 64 bits and nothing has to be cut at the sides.
    /// </summary>
    private const float GuardBand = 8f;

    private const float MinW = 1e-5f;

    /// <summary>Sub-pixel precision of triangle corners: 8 bits.</summary>
    private const int SubPixel = 256;

    private static int OutCode(Vector4 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || !float.IsFinite(v.W)) return OutInvalid;
        int code = 0;
        if (v.Z < 0f) code |= OutNear;
        if (v.Z > v.W) code |= OutFar;
        if (v.X < -v.W) code |= OutLeft;
        if (v.X > v.W) code |= OutRight;
        if (v.Y < -v.W) code |= OutBottom;
        if (v.Y > v.W) code |= OutTop;
        float g = GuardBand * v.W;
        if (v.X < -g) code |= OutGuardLeft;
        if (v.X > g) code |= OutGuardRight;
        if (v.Y < -g) code |= OutGuardBottom;
        if (v.Y > g) code |= OutGuardTop;
        if (v.W < MinW) code |= OutBehind;
        return code;
    }

    private static void DrawTriangles(Mesh mesh, Vector4[] clip, Vector3[] world, in Shading shading, ref Target t)
    {
        var indices = mesh.Indices;
        int nv = mesh.Vertices.Length;
        bool indexed = indices.Length > 0;
        int count = indexed ? indices.Length : nv;
        Span<Vector4> polygon = stackalloc Vector4[16];
        Span<Vector4> scratch = stackalloc Vector4[16];
        bool perPixel = NeedsPixelShading(mesh, in shading);
        Span<Varying> varyingPolygon = perPixel ? stackalloc Varying[16] : default;
        Span<Varying> varyingScratch = perPixel ? stackalloc Varying[16] : default;
        for (int k = 0; k + 2 < count; k += 3)
        {
            int i0 = indexed ? indices[k] : k, i1 = indexed ? indices[k + 1] : k + 1, i2 = indexed ? indices[k + 2] : k + 2;
            if ((uint)i0 >= (uint)nv || (uint)i1 >= (uint)nv || (uint)i2 >= (uint)nv) continue;
            Vector4 a = clip[i0], b = clip[i1], c = clip[i2];
            int o0 = OutCode(a), o1 = OutCode(b), o2 = OutCode(c);
            if ((o0 & o1 & o2 & ViewVolume) != 0 || ((o0 | o1 | o2) & OutInvalid) != 0) continue;

            var normal = Vector3.Cross(world[i1] - world[i0], world[i2] - world[i0]);
            float len = normal.Length();
            if (!(len > 0f)) continue; // degenerate (or not finite)
            normal /= len;
            // Lit from whichever side faces the camera, since nothing is culled.
            var toViewer = t.Orthographic ? -t.ViewForward : t.Eye - world[i0];
            if (Vector3.Dot(normal, toViewer) < 0f) normal = -normal;
            if (perPixel)
            {
                DrawPixelShaded(mesh, clip, in shading, i0, i1, i2, o0 | o1 | o2, normal, ref t, varyingPolygon, varyingScratch);
                continue;
            }
            uint color = ShadeFlat(mesh, in shading, i0, i1, i2, normal, t.Grey);

            if (((o0 | o1 | o2) & MustClip) == 0)
            {
                FillTriangle(ref t, a, b, c, color);
                continue;
            }
            polygon[0] = a; polygon[1] = b; polygon[2] = c;
            int n = ClipPolygon<Vector4, PositionOnly>(polygon, scratch, 3, o0 | o1 | o2);
            for (int j = 1; j + 1 < n; j++) FillTriangle(ref t, polygon[0], polygon[j], polygon[j + 1], color);
        }
    }

    /// <summary>
    /// Fills one triangle given in clip space (in front of the camera, inside the guard band):
    /// fixed-point edge functions with the top-left rule, so triangles sharing an edge cover each
    /// pixel on it once; depth (z / w, 0 near .. 1 far) interpolated across the screen.
    /// </summary>
    private static void FillTriangle(ref Target t, Vector4 a, Vector4 b, Vector4 c, uint color)
    {
        float sxScale = t.Width * 0.5f, syScale = t.Height * 0.5f;
        float iwa = 1f / a.W, iwb = 1f / b.W, iwc = 1f / c.W;
        float ax = (a.X * iwa + 1f) * sxScale, ay = (a.Y * iwa + 1f) * syScale, az = a.Z * iwa;
        float bx = (b.X * iwb + 1f) * sxScale, by = (b.Y * iwb + 1f) * syScale, bz = b.Z * iwb;
        float cx = (c.X * iwc + 1f) * sxScale, cy = (c.Y * iwc + 1f) * syScale, cz = c.Z * iwc;

        if (!ScreenTriangle.TrySetUp(t.Width, t.Height, ax, ay, bx, by, cx, cy, out var tri)) return;
        var depth = tri.PlaneOf(az, bz, cz);

        var colorBuf = t.Color;
        var depthBuf = t.Depth;
        int width = t.Width;
        for (int y = tri.MinY; y <= tri.MaxY; y++)
        {
            if (!tri.NextSpan(out int start, out int len)) continue;
            float z = depth.Value(start + 0.5f - tri.Fx0, y + 0.5f - tri.Fy0);
            var depthRow = depthBuf.Slice(y * width + start, len);
            var colorRow = colorBuf.Slice(y * width + start, len);
            for (int i = 0; i < depthRow.Length; i++, z += depth.Dx)
            {
                if (z < depthRow[i])
                {
                    depthRow[i] = z;
                    colorRow[i] = color;
                }
            }
        }
    }

    private struct Edge
    {
        private readonly long _a;
        private readonly long _rowStep;
        private long _c;

        public Edge(long ax, long ay, long bx, long by, int firstRow)
        {
            long dx = bx - ax, dy = by - ay;
            // Top-left rule (y up, counter-clockwise): left edges run downwards, top edges leftwards.
            bool topLeft = dy < 0 || (dy == 0 && dx < 0);
            long py = (long)firstRow * SubPixel + SubPixel / 2;
            _a = -dy * SubPixel;
            _rowStep = dx * SubPixel;
            _c = dx * (py - ay) - dy * (SubPixel / 2 - ax) - (topLeft ? 0 : 1);
        }

        /// <summary>Narrows [lo, hi] to the columns of this row on the inner side of the edge.</summary>
        public readonly void Span(ref long lo, ref long hi)
        {
            if (_a > 0) lo = Math.Max(lo, CeilDiv(-_c, _a));
            else if (_a < 0) hi = Math.Min(hi, FloorDiv(_c, -_a));
            else if (_c < 0) hi = lo - 1;
        }

        public void NextRow() => _c += _rowStep;
    }

    private static long FloorDiv(long a, long b)
    {
        long q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    private static long CeilDiv(long a, long b)
    {
        long q = a / b;
        return (a % b != 0 && (a < 0) == (b < 0)) ? q + 1 : q;
    }
}
