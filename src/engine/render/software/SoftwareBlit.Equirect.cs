using System.Buffers;
using System.Runtime.InteropServices;

namespace Engine;

internal static partial class SoftwareBlit
{
    /// <summary>
    /// Unwraps a cube target into an equirectangular picture around the global "FORWARD" heading
    /// (radians, the engine's heading sense: counter-clockwise about +y seen from above, 0 looking
    /// along -z). Destination column u (0..1, left to right) looks at heading
    /// FORWARD - (u - 0.5) * 2pi, so the centre column is the camera's forward, the right half what
    /// lies to its right and the edges what lies behind; row v (0..1, bottom to top) looks up at
    /// latitude (v - 0.5) * pi. Direction = (-sin h cos lat, sin lat, -cos h cos lat), y up.
    /// </summary>
    private static void CubeToEquirect(CpuSurface cube, bool bilinear, CpuSurface dst, float brightness)
    {
        int dw = dst.Width, dh = dst.Height;
        float forward = Shader.GetGlobalFloat("FORWARD");
        if (!float.IsFinite(forward)) forward = 0f;
        int k = Factor(brightness);
        var pool = ArrayPool<float>.Shared;
        float[] sinH = pool.Rent(dw), cosH = pool.Rent(dw);
        try
        {
            for (int x = 0; x < dw; x++)
            {
                double h = forward - ((x + 0.5) / dw - 0.5) * 2.0 * Math.PI;
                sinH[x] = (float)Math.Sin(h);
                cosH[x] = (float)Math.Cos(h);
            }
            var words = dst.PixelWords(0);
            bool grey = dst.Grey;
            int fw = cube.Width, fh = cube.Height;
            for (int y = 0; y < dh; y++)
            {
                double lat = ((y + 0.5) / dh - 0.5) * Math.PI;
                float cosL = (float)Math.Cos(lat), dy = (float)Math.Sin(lat);
                var outRow = words.Slice(y * dw, dw);
                for (int x = 0; x < dw; x++)
                {
                    int face = CubeFaces.Locate(-sinH[x] * cosL, dy, -cosH[x] * cosL, out float sc, out float tc);
                    uint p = SampleFace(cube.Faces[face], fw, fh, (sc + 1f) * 0.5f * fw - 0.5f, (tc + 1f) * 0.5f * fh - 0.5f, bilinear);
                    if (k != One) p = Rasterizer.Pack(Scale(p & 0xFF, k), Scale((p >> 8) & 0xFF, k), Scale((p >> 16) & 0xFF, k), (int)(p >> 24), false);
                    outRow[x] = grey ? Rasterizer.Pack((int)(p & 0xFF), (int)((p >> 8) & 0xFF), (int)((p >> 16) & 0xFF), (int)(p >> 24), true) : p;
                }
            }
        }
        finally
        {
            pool.Return(sinH);
            pool.Return(cosH);
        }
    }

    /// <summary>An RGBA face at texel coordinates (texel centres at whole numbers), clamped to the face.</summary>
    private static uint SampleFace(byte[] face, int w, int h, float sx, float sy, bool bilinear)
    {
        var words = MemoryMarshal.Cast<byte, uint>(face.AsSpan());
        if (!bilinear)
        {
            int nx = Math.Clamp((int)MathF.Floor(sx + 0.5f), 0, w - 1), ny = Math.Clamp((int)MathF.Floor(sy + 0.5f), 0, h - 1);
            return words[ny * w + nx];
        }
        int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
        int fx = (int)((sx - x0) * 256f), fy = (int)((sy - y0) * 256f);
        int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
        int ya = Math.Clamp(y0, 0, h - 1) * w, yb = Math.Clamp(y0 + 1, 0, h - 1) * w;
        return Mix(Mix(words[ya + xa], words[ya + xb], fx), Mix(words[yb + xa], words[yb + xb], fx), fy);
    }
}
