using Rl = Raylib_cs;

namespace Engine;

public sealed partial class RaylibGraphicsBackend
{
    private byte[] _convertScratch = Array.Empty<byte>();

    /// <summary>CPU textures handed to the GPU so far (each new version of a picture that was drawn counts once).</summary>
    public long TextureUploads { get; private set; }

    /// <summary>
    /// The GPU texture to sample for an engine texture: a CPU texture uploaded if its version
    /// moved, or a 2D target's colour texture. False for what cannot be sampled as a 2D texture
    /// (destroyed or empty textures, cube targets).
    /// </summary>
    internal bool TryGetTexture(Texture? texture, out Rl.Texture2D gpu)
    {
        gpu = default;
        switch (texture)
        {
            case Texture2D t:
                return TryUpload(t, out gpu);
            case RenderTarget rt:
            {
                var s = SurfaceOf(rt);
                if (s == null || s.IsCube) return false;
                gpu = s.ColorTexture;
                ApplySampling(s, rt, gpu);
                return true;
            }
            default:
                return false;
        }
    }

    private unsafe bool TryUpload(Texture2D t, out Rl.Texture2D gpu)
    {
        gpu = default;
        if (_disposed || t.IsDestroyed || t.Width <= 0 || t.Height <= 0) return false;
        var data = t.GetRawTextureData();
        if (data.Length < t.Width * t.Height * t.BytesPerPixel) return false;
        if (t.BackendData is not GpuTexture handle || handle.Owner != this || handle.Released)
        {
            handle = new GpuTexture(this);
            t.BackendData = handle;
            Track(t, handle);
        }
        if (handle.Version != t.Version || handle.Texture.Id == 0)
        {
            TextureUploads++;
            var format = UploadLayout(t, data, out var pixels);
            var tex = handle.Texture;
            fixed (byte* p = pixels)
            {
                if (tex.Id != 0 && tex.Width == t.Width && tex.Height == t.Height && tex.Format == format)
                {
                    Rl.Rlgl.UpdateTexture(tex.Id, 0, 0, t.Width, t.Height, format, p);
                }
                else
                {
                    if (tex.Id != 0) Rl.Rlgl.UnloadTexture(tex.Id);
                    uint id = Rl.Rlgl.LoadTexture(p, t.Width, t.Height, format, 1);
                    handle.Texture = new Rl.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
                    handle.AppliedFilter = null;
                    handle.AppliedWrap = null;
                    if (id == 0) Log.Error($"GPU backend: cannot upload texture {t.Name} ({t.Width}x{t.Height} {t.Format})");
                }
            }
            handle.Version = t.Version;
            handle.Format = t.Format;
        }
        if (handle.Texture.Id == 0) return false;
        gpu = handle.Texture;
        ApplySampling(handle, t, gpu);
        return true;
    }

    /// <summary>
    /// The GL layout a CPU texture uploads as. Rows go up bottom row first, so GL's row 0 is
    /// the picture's bottom like every surface; channel orders GL lacks are reordered to RGBA.
    /// </summary>
    private Rl.PixelFormat UploadLayout(Texture2D t, byte[] data, out ReadOnlySpan<byte> bytes)
    {
        int pixels = t.Width * t.Height;
        switch (t.Format)
        {
            case TextureFormat.RGB24:
                bytes = data.AsSpan(0, pixels * 3);
                return Rl.PixelFormat.UncompressedR8G8B8;
            case TextureFormat.RGBA32:
                bytes = data.AsSpan(0, pixels * 4);
                return Rl.PixelFormat.UncompressedR8G8B8A8;
            case TextureFormat.R8:
                bytes = data.AsSpan(0, pixels);
                return Rl.PixelFormat.UncompressedGrayscale;
        }
        if (_convertScratch.Length < pixels * 4) _convertScratch = new byte[pixels * 4];
        var dst = _convertScratch.AsSpan(0, pixels * 4);
        PixelConvert.ToRgba(data, t.Format, dst, pixels);
        bytes = dst;
        return Rl.PixelFormat.UncompressedR8G8B8A8;
    }

    private static void ApplySampling(GpuHandle handle, Texture t, Rl.Texture2D gpu)
    {
        if (handle.AppliedFilter != t.FilterMode)
        {
            Rl.Raylib.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            handle.AppliedFilter = t.FilterMode;
        }
        if (handle.AppliedWrap != t.WrapMode)
        {
            Rl.Raylib.SetTextureWrap(gpu, t.WrapMode switch
            {
                WrapMode.Repeat => Rl.TextureWrap.Repeat,
                WrapMode.Mirror => Rl.TextureWrap.MirrorRepeat,
                _ => Rl.TextureWrap.Clamp,
            });
            handle.AppliedWrap = t.WrapMode;
        }
    }
}
