/*
 * Works out the colours of primitives from the material colour, main texture, vertex colours and
 * one fixed light. Shading.For gathers a renderer's settings, then ShadeFlat (triangles) or
 * ShadeUnlit (points and lines) multiplies the factors together and PackColor turns the product
 * into a pixel. Texture reads wrap the coordinate first and then fetch from the PixelSource. When
 * a mesh's coordinate count differs from its vertex count, AverageOf supplies the texture's mean
 * instead, cached in Averages between calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

internal static partial class Rasterizer
{
    /// <summary>Towards the one fixed light, from above, the right and the front.</summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, 1f, 0.5f));

    /// <summary>
    /// Ambient and Diffuse add up to 1, so a face turned straight at the light keeps its full
    /// colour and one turned away keeps 0.4 of it.
    /// </summary>
    private const float Ambient = 0.4f;
    private const float Diffuse = 0.6f;

    /// <summary>
    /// Keys are held weakly, so a cached mean does not keep its texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Texture, AverageColor> Averages = new();

    private sealed class AverageColor
    {
        /// <summary>
        /// The starting value makes a new entry look out of date, so the first lookup computes the
        /// mean.
        /// </summary>
        public int Version = int.MinValue;
        public Vector4 Value;
    }

    /// <summary>What colours one renderer's primitives: material colour, main texture, vertex colours, light.</summary>
    private readonly struct Shading
    {
        public readonly Vector4 Base;
        public readonly bool Lit;
        /// <summary>
        /// True exactly when MainTexture is set, which is what lets the shading methods use
        /// MainTexture without a null check.
        /// </summary>
        public readonly bool Textured;
        public readonly Texture? MainTexture;
        public readonly PixelSource Texels;
        public readonly WrapMode Wrap;
        public readonly bool Bilinear;

        private Shading(Vector4 baseColor, bool lit, Texture? texture, PixelSource texels)
        {
            Base = baseColor;
            Lit = lit;
            Textured = texture != null;
            MainTexture = texture;
            Texels = texels;
            Wrap = texture?.WrapMode ?? WrapMode.Clamp;
            Bilinear = texture != null && texture.FilterMode != FilterMode.Point;
        }

        /// <summary>
        /// Without a material the result is white, lit and untextured. A texture counts only if the
        /// software backend can read its texels; otherwise the material colour stands alone. Any
        /// shader name other than the two unlit ones is treated as lit.
        /// </summary>
        public static Shading For(MeshRenderer renderer)
        {
            var m = renderer.Material;
            if (m == null) return new Shading(Vector4.One, true, null, default);
            var name = m.Shader.Name;
            bool lit = name != Shader.Unlit && name != Shader.UnlitColor;
            var c = m.Color;
            var baseColor = new Vector4(c.R, c.G, c.B, c.A);
            var tex = m.MainTexture;
            var backend = Graphics.Backend as SoftwareGraphicsBackend;
            if (tex != null && backend != null && PixelSource.TryOf(backend, tex, 0, out var source))
                return new Shading(baseColor, lit, tex, source);
            return new Shading(baseColor, lit, null, default);
        }

        /// <summary>The texture's colour at a texture coordinate, nearest texel.</summary>
        public Vector4 Sample(Vector2 uv)
        {
            float u = WrapCoordinate(uv.X, Wrap), v = WrapCoordinate(uv.Y, Wrap);
            // A wrapped coordinate can be exactly 1, which lands one texel past the end;
            // FetchClamped pulls it back to the last one.
            uint p = Texels.FetchClamped((int)(u * Texels.Width), (int)(v * Texels.Height));
            return Unpack(p);
        }

        /// <summary>
        /// The texture's colour at a texture coordinate as the GPU's sampler gives it: the nearest
        /// texel, or with bilinear filtering the four around it weighted, wrapped texel by texel.
        /// </summary>
        public Vector4 SampleFiltered(Vector2 uv)
        {
            if (!Bilinear) return Sample(uv);
            int w = Texels.Width, h = Texels.Height;
            // Texel centres sit at half positions, hence the shift by 0.5: in a texture 4 wide, u
            // = 0.5 gives x = 1.5, an even blend of texels 1 and 2.
            float x = (float.IsFinite(uv.X) ? uv.X : 0f) * w - 0.5f, y = (float.IsFinite(uv.Y) ? uv.Y : 0f) * h - 0.5f;
            float fx = MathF.Floor(x), fy = MathF.Floor(y);
            float tx = x - fx, ty = y - fy;
            // Bounded before the cast so that huge coordinates stay within int and x0 + 1 cannot
            // overflow.
            int x0 = (int)Math.Clamp(fx, -1e6f, 1e6f), y0 = (int)Math.Clamp(fy, -1e6f, 1e6f);
            int xa = WrapTexel(x0, w, Wrap), xb = WrapTexel(x0 + 1, w, Wrap);
            int ya = WrapTexel(y0, h, Wrap), yb = WrapTexel(y0 + 1, h, Wrap);
            var top = Vector4.Lerp(Unpack(Texels.FetchClamped(xa, ya)), Unpack(Texels.FetchClamped(xb, ya)), tx);
            var bottom = Vector4.Lerp(Unpack(Texels.FetchClamped(xa, yb)), Unpack(Texels.FetchClamped(xb, yb)), tx);
            return Vector4.Lerp(top, bottom, ty);
        }
    }

    private static int WrapTexel(int i, int size, WrapMode wrap)
    {
        switch (wrap)
        {
            case WrapMode.Repeat:
            {
                // The remainder takes the sign of i, so negatives are moved up: with size 4, -1
                // becomes 3.
                int m = i % size;
                return m < 0 ? m + size : m;
            }
            case WrapMode.Mirror:
            {
                int period = 2 * size;
                int m = i % period;
                if (m < 0) m += period;
                // The second half of the period runs backwards: with size 4, texel 4 reads 3 and
                // texel -1, moved to 7, reads 0.
                return m < size ? m : period - 1 - m;
            }
            default: return i < 0 ? 0 : i >= size ? size - 1 : i;
        }
    }

    private static float WrapCoordinate(float t, WrapMode wrap)
    {
        if (!float.IsFinite(t)) return 0f;
        switch (wrap)
        {
            case WrapMode.Repeat: return t - MathF.Floor(t);
            case WrapMode.Mirror:
            {
                // Brings t into a period of 2 and folds the upper half back: 1.25 gives 0.75, and
                // -0.25 becomes 1.75 and then 0.25.
                float m = t - 2f * MathF.Floor(t * 0.5f);
                return m > 1f ? 2f - m : m;
            }
            default: return t < 0f ? 0f : t > 1f ? 1f : t;
        }
    }

    private static Vector4 Unpack(uint p) =>
        new Vector4(p & 0xFF, (p >> 8) & 0xFF, (p >> 16) & 0xFF, p >> 24) * (1f / 255f);

    /// <summary>Mean colour of a texture for meshes without texture coordinates, kept until the texture changes.</summary>
    private static Vector4 AverageOf(Texture texture, in PixelSource source)
    {
        // The cache is keyed by texture alone, so source must hold the texels of that same
        // texture.
        var entry = Averages.GetOrCreateValue(texture);
        if (entry.Version == texture.Version) return entry.Value;
        long r = 0, g = 0, b = 0, a = 0;
        int count = source.Width * source.Height;
        for (int y = 0; y < source.Height; y++)
        for (int x = 0; x < source.Width; x++)
        {
            uint p = source.FetchClamped(x, y);
            r += p & 0xFF; g += (p >> 8) & 0xFF; b += (p >> 16) & 0xFF; a += p >> 24;
        }
        // White leaves the product unchanged when there are no texels, and avoids dividing by
        // zero. Otherwise one black and one white texel give 255 / (255 * 2) = 0.5 per colour
        // channel.
        entry.Value = count == 0 ? Vector4.One : new Vector4(r, g, b, a) / (255f * count);
        entry.Version = texture.Version;
        return entry.Value;
    }

    /// <summary>
    /// One flat colour for a primitive: material colour times texture colour (at the centroid's
    /// texture coordinate, or the texture's mean without coordinates) times the mean vertex colour,
    /// then for lit shaders the light on <paramref name="normal"/>.
    /// </summary>
    private static uint ShadeFlat(Mesh mesh, in Shading s, int i0, int i1, int i2, Vector3 normal, bool grey)
    {
        var color = s.Base;
        if (s.Textured)
        {
            var uv = mesh.UV;
            // Indices are used unchecked here, so the caller must have tested them against the
            // vertex count, as DrawTriangles does.
            if (uv.Length == mesh.Vertices.Length) color *= s.Sample((uv[i0] + uv[i1] + uv[i2]) * (1f / 3f));
            else color *= AverageOf(s.MainTexture!, in s.Texels);
        }
        var vc = mesh.Colors;
        if (vc.Length == mesh.Vertices.Length)
        {
            Color a = vc[i0], b = vc[i1], c = vc[i2];
            color *= new Vector4(a.R + b.R + c.R, a.G + b.G + c.G, a.B + b.B + c.B, a.A + b.A + c.A) * (1f / 3f);
        }
        if (s.Lit)
        {
            // Expects a unit normal, which DrawTriangles has already turned towards the viewer. A
            // dot product of 0.5 gives k = 0.7; negative ones count as 0, so the ambient part
            // remains. Alpha is left out of the scaling.
            float k = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(normal, LightDirection));
            color = new Vector4(color.X * k, color.Y * k, color.Z * k, color.W);
        }
        return PackColor(color, grey);
    }

    /// <summary>Unlit colour of one vertex (points) or a pair (lines, <paramref name="i1"/> = the other end).</summary>
    private static uint ShadeUnlit(Mesh mesh, in Shading s, int i0, int i1, bool grey)
    {
        var color = s.Base;
        if (s.Textured)
        {
            var uv = mesh.UV;
            if (uv.Length == mesh.Vertices.Length) color *= s.Sample((uv[i0] + uv[i1]) * 0.5f);
            else color *= AverageOf(s.MainTexture!, in s.Texels);
        }
        var vc = mesh.Colors;
        if (vc.Length == mesh.Vertices.Length)
        {
            Color a = vc[i0], b = vc[i1];
            color *= new Vector4(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A) * 0.5f;
        }
        return PackColor(color, grey);
    }

    /// <summary>
    /// Alpha is dropped and 255 written in its place, so pixels come out opaque however transparent
    /// the material is.
    /// </summary>
    private static uint PackColor(Vector4 c, bool grey) =>
        Pack(Color.ToByte(c.X), Color.ToByte(c.Y), Color.ToByte(c.Z), 255, grey);
}
