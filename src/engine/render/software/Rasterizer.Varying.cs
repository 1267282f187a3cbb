using System.Numerics;

namespace Engine;

internal static partial class Rasterizer
{
    /// <summary>A corner of a triangle with what is interpolated across it: texture coordinate and vertex colour.</summary>
    private struct Varying
    {
        public Vector4 Pos;
        public Vector2 UV;
        public Vector4 Col;

        public static Varying Lerp(in Varying a, in Varying b, float t) => new()
        {
            Pos = Vector4.Lerp(a.Pos, b.Pos, t),
            UV = Vector2.Lerp(a.UV, b.UV, t),
            Col = Vector4.Lerp(a.Col, b.Col, t),
        };
    }

    /// <summary>What stays the same over one triangle drawn pixel by pixel.</summary>
    private readonly struct PixelShade
    {
        public readonly Vector4 Base;
        public readonly float Light;
        public readonly bool Textured;
        public readonly bool Grey;

        public PixelShade(Vector4 baseColor, float light, bool textured, bool grey)
        {
            Base = baseColor;
            Light = light;
            Textured = textured;
            Grey = grey;
        }
    }

    /// <summary>
    /// Whether a mesh's triangles need their colour worked out at every pixel, as the GPU does:
    /// a texture with coordinates to look up, or vertex colours that change across a triangle.
    /// </summary>
    private static bool NeedsPixelShading(Mesh mesh, in Shading s)
    {
        int n = mesh.Vertices.Length;
        return (s.Textured && mesh.UV.Length == n) || mesh.Colors.Length == n;
    }

    private static Varying VaryingOf(Mesh mesh, Vector4[] clip, int i, bool uv, bool colors)
    {
        var v = new Varying { Pos = clip[i], Col = Vector4.One };
        if (uv) v.UV = mesh.UV[i];
        if (colors)
        {
            var c = mesh.Colors[i];
            v.Col = new Vector4(c.R, c.G, c.B, c.A);
        }
        return v;
    }

    /// <summary>One triangle shaded per pixel: the flat light of its face, the texture and vertex colours where each pixel lies.</summary>
    private static void DrawPixelShaded(Mesh mesh, Vector4[] clip, in Shading s, int i0, int i1, int i2, int codes, Vector3 normal, ref Target t,
        scoped Span<Varying> polygon, scoped Span<Varying> scratch)
    {
        int n = mesh.Vertices.Length;
        bool uv = s.Textured && mesh.UV.Length == n, colors = mesh.Colors.Length == n;
        var baseColor = s.Base;
        // Textured without coordinates: the texture's mean, as the flat path takes it.
        if (s.Textured && !uv) baseColor *= AverageOf(s.MainTexture!, in s.Texels);
        float light = s.Lit ? Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(normal, LightDirection)) : 1f;
        var shade = new PixelShade(baseColor, light, uv, t.Grey);

        polygon[0] = VaryingOf(mesh, clip, i0, uv, colors);
        polygon[1] = VaryingOf(mesh, clip, i1, uv, colors);
        polygon[2] = VaryingOf(mesh, clip, i2, uv, colors);
        int count = (codes & MustClip) == 0 ? 3 : ClipPolygon<Varying, WithVaryings>(polygon, scratch, 3, codes);
        for (int j = 1; j + 1 < count; j++) FillVarying(ref t, polygon[0], polygon[j], polygon[j + 1], in shade, in s);
    }

    /// <summary>A screen-space plane of one value over a triangle: value at (x, y) = At + Dx (x - x0) + Dy (y - y0).</summary>
    private readonly struct Plane
    {
        public readonly float At, Dx, Dy;

        public Plane(float a, float b, float c, float fx1, float fy1, float fx2, float fy2, float det)
        {
            At = a;
            float d1 = b - a, d2 = c - a;
            Dx = (d1 * fy2 - d2 * fy1) / det;
            Dy = (d2 * fx1 - d1 * fx2) / det;
        }

        public float Value(float dx, float dy) => At + Dx * dx + Dy * dy;
    }

    /// <summary>
    /// <see cref="FillTriangle"/> with a colour per pixel: the corners' texture coordinates and
    /// colours, divided by w, run linearly across the screen, and each pixel divides them by its
    /// own interpolated 1/w, so a floor in perspective keeps its squares square.
    /// </summary>
    private static void FillVarying(ref Target t, Varying a, Varying b, Varying c, in PixelShade shade, in Shading s)
    {
        float sxScale = t.Width * 0.5f, syScale = t.Height * 0.5f;
        float iwa = 1f / a.Pos.W, iwb = 1f / b.Pos.W, iwc = 1f / c.Pos.W;
        float ax = (a.Pos.X * iwa + 1f) * sxScale, ay = (a.Pos.Y * iwa + 1f) * syScale;
        float bx = (b.Pos.X * iwb + 1f) * sxScale, by = (b.Pos.Y * iwb + 1f) * syScale;
        float cx = (c.Pos.X * iwc + 1f) * sxScale, cy = (c.Pos.Y * iwc + 1f) * syScale;

        if (!ScreenTriangle.TrySetUp(t.Width, t.Height, ax, ay, bx, by, cx, cy, out var tri)) return;
        Plane P(float va, float vb, float vc) => tri.PlaneOf(va, vb, vc);
        var z = P(a.Pos.Z * iwa, b.Pos.Z * iwb, c.Pos.Z * iwc);
        var iw = P(iwa, iwb, iwc);
        var u = P(a.UV.X * iwa, b.UV.X * iwb, c.UV.X * iwc);
        var v = P(a.UV.Y * iwa, b.UV.Y * iwb, c.UV.Y * iwc);
        var cr = P(a.Col.X * iwa, b.Col.X * iwb, c.Col.X * iwc);
        var cg = P(a.Col.Y * iwa, b.Col.Y * iwb, c.Col.Y * iwc);
        var cb = P(a.Col.Z * iwa, b.Col.Z * iwb, c.Col.Z * iwc);

        var colorBuf = t.Color;
        var depthBuf = t.Depth;
        int width = t.Width;
        var baseColor = shade.Base;
        float light = shade.Light;
        for (int y = tri.MinY; y <= tri.MaxY; y++)
        {
            if (!tri.NextSpan(out int start, out int len)) continue;
            float dy = y + 0.5f - tri.Fy0;
            float dx = start + 0.5f - tri.Fx0;
            float zz = z.Value(dx, dy), w = iw.Value(dx, dy);
            float uu = u.Value(dx, dy), vv = v.Value(dx, dy);
            float rr = cr.Value(dx, dy), gg = cg.Value(dx, dy), bb = cb.Value(dx, dy);
            int row = y * width + start;
            for (int i = 0; i < len; i++)
            {
                if (zz < depthBuf[row + i])
                {
                    depthBuf[row + i] = zz;
                    float inv = w > 0f ? 1f / w : 0f;
                    var col = baseColor * new Vector4(rr * inv, gg * inv, bb * inv, 1f);
                    if (shade.Textured) col *= s.SampleFiltered(new Vector2(uu * inv, vv * inv));
                    colorBuf[row + i] = PackColor(new Vector4(col.X * light, col.Y * light, col.Z * light, 1f), shade.Grey);
                }
                zz += z.Dx; w += iw.Dx; uu += u.Dx; vv += v.Dx; rr += cr.Dx; gg += cg.Dx; bb += cb.Dx;
            }
        }
    }
}
