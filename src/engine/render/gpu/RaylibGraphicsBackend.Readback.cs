/*
 * Copies GPU surface pixels back to CPU memory, for a texture rectangle, a readback request or a
 * picture of the screen. Every path goes through ReadRgba, which returns the whole surface as four
 * bytes per pixel, and PixelConvert then writes the wanted format. A null from ReadRgba means no
 * pixels arrived, and each caller handles that in its own way. The GL calls need the window's
 * thread.
 */
using Rl = Raylib_cs;

namespace Engine;

public sealed partial class RaylibGraphicsBackend
{
    /// <summary>
    /// A null source means the screen. The whole surface is read however small rect is, so the cost
    /// follows the surface's size.
    /// </summary>
    public void ReadPixels(RenderTarget? source, RectInt rect, Texture2D destination, int destX, int destY)
    {
        if (_disposed || destination == null || destination.IsDestroyed) return;
        var surface = source == null ? _screen : SurfaceOf(source);
        if (surface == null) return;
        var rgba = ReadRgba(surface);
        if (rgba == null) return;
        CopyRect(rgba, surface.Width, surface.Height, rect, destination, destX, destY);
        destination.Apply();
    }

    /// <summary>Read at request time (GL finishes the pending draws first) and handed out on the next poll.</summary>
    public GpuReadbackRequest RequestReadback(RenderTarget source, TextureFormat format)
    {
        var surface = _disposed ? null : SurfaceOf(source);
        var rgba = surface == null ? null : ReadRgba(surface);
        if (surface == null || rgba == null) return GpuReadbackRequest.Failed();
        int count = surface.Width * surface.Height;
        var bytes = new byte[count * TextureFormats.BytesPerPixel(format)];
        PixelConvert.FromRgba(rgba, bytes, format, count);
        return new GpuReadbackRequest(() => bytes, 1);
    }

    /// <summary>
    /// The caller gets a texture even when the read yields nothing; its pixels then stay as
    /// constructed.
    /// </summary>
    public Texture2D CaptureScreen()
    {
        var tex = new Texture2D(ScreenWidth, ScreenHeight, TextureFormat.RGB24);
        var rgba = _disposed ? null : ReadRgba(_screen);
        if (rgba != null) PixelConvert.FromRgba(rgba, tex.GetRawTextureData(), TextureFormat.RGB24, tex.Width * tex.Height);
        tex.Apply();
        return tex;
    }

    /// <summary>The RGBA pixels of a surface (face 0 of a cube), bottom row first.</summary>
    internal unsafe byte[]? ReadRgba(GpuSurface surface)
    {
        // Raylib queues quads, so without this flush the read would miss those still waiting in
        // the batch.
        Rl.Rlgl.DrawRenderBatchActive();
        int w = surface.Width, h = surface.Height, rowBytes = w * 4;
        var result = new byte[rowBytes * h];
        if (!surface.IsCube)
        {
            var p = (byte*)Rl.Rlgl.ReadTexturePixels(surface.ColorTexture.Id, w, h, Rl.PixelFormat.UncompressedR8G8B8A8);
            if (p == null) return null;
            new ReadOnlySpan<byte>(p, result.Length).CopyTo(result);
            Rl.Raylib.MemFree(p);
            return result;
        }
        // A cube face is no 2D texture: read through its framebuffer, which Raylib hands back
        // top row first.
        Rl.Rlgl.EnableFramebuffer(surface.Framebuffer(0).Id);
        var q = Rl.Rlgl.ReadScreenPixels(w, h);
        Rl.Rlgl.DisableFramebuffer();
        if (q == null) return null;
        var top = new ReadOnlySpan<byte>(q, result.Length);
        // Flips the rows: with h = 4, result row 0 comes from row 3 of the top-first image.
        for (int y = 0; y < h; y++) top.Slice((h - 1 - y) * rowBytes, rowBytes).CopyTo(result.AsSpan(y * rowBytes, rowBytes));
        Rl.Raylib.MemFree(q);
        return result;
    }

    /// <summary>A rectangle of RGBA pixels into a CPU texture in its format; parts outside either side are skipped.</summary>
    private static void CopyRect(byte[] rgba, int srcW, int srcH, RectInt rect, Texture2D dst, int dx, int dy)
    {
        // Columns are clipped in source coordinates against both images. With rect.X = -2, width
        // 10, dx = 0 and both images 64 wide, x0 = 0 and x1 = 8, so eight pixels land from
        // destination column 2.
        int x0 = Math.Max(Math.Max(rect.X, 0), rect.X - dx);
        int x1 = Math.Min(Math.Min(rect.X + rect.Width, srcW), rect.X + (dst.Width - dx));
        if (x1 <= x0) return;
        var data = dst.GetRawTextureData();
        int bpp = dst.BytesPerPixel;
        if (data.Length < dst.Width * dst.Height * bpp) return;
        for (int y = 0; y < rect.Height; y++)
        {
            int sy = rect.Y + y, ty = dy + y;
            // A negative row becomes a huge uint, so one comparison rejects rows below and above
            // the image.
            if ((uint)sy >= (uint)srcH || (uint)ty >= (uint)dst.Height) continue;
            var src = rgba.AsSpan((sy * srcW + x0) * 4, (x1 - x0) * 4);
            var to = data.AsSpan((ty * dst.Width + dx + (x0 - rect.X)) * bpp, (x1 - x0) * bpp);
            PixelConvert.FromRgba(src, to, dst.Format, x1 - x0);
        }
    }
}
