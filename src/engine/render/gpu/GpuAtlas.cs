using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Small CPU textures (tile pictures, icons) kept together in a few large RGBA textures, so that a
/// mosaic of them is drawn with one texture bound, in one batch, and a new picture is one
/// sub-rectangle update. Each picture sits in a slot with a one-pixel border that repeats its edge
/// pixels, so bilinear sampling at its edges reads what clamping its own texture would. The UI's
/// plain shapes are drawn with a white patch of the first page, so that they join the same batch.
/// Main thread only; textures that do not fit (too large, point-sampled, repeating) keep a GL
/// texture of their own.
/// </summary>
internal sealed class GpuAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Textures larger than this on either side are not worth a place.</summary>
    public const int MaxSide = 256;

    private readonly List<Page> _pages = new();
    private readonly List<(WeakReference<Texture2D> Texture, Slot Slot)> _slots = new();
    private byte[] _scratch = Array.Empty<byte>();
    private bool _shapesSet;

    /// <summary>Where a texture's picture sits: its page and its pixels' rectangle there (inside the border).</summary>
    internal sealed class Slot
    {
        public required Page Page;
        public int X, Y, Width, Height;
        public int Version = int.MinValue;
        public bool Free;
    }

    internal sealed class Page
    {
        public uint Id;
        public int ShelfY, ShelfHeight, ShelfX;
        public readonly List<Slot> FreeSlots = new();
    }

    /// <summary>Updates of a picture in a page so far.</summary>
    public long Uploads { get; private set; }

    public static bool Fits(Texture2D t) =>
        t.Width > 0 && t.Height > 0 && t.Width <= MaxSide && t.Height <= MaxSide
        && t.FilterMode != FilterMode.Point && t.WrapMode == WrapMode.Clamp;

    /// <summary>The page texture and the picture's rectangle in it, uploaded first when its version moved; false when it has no place.</summary>
    public unsafe bool TryGet(Texture2D t, out Rl.Texture2D page, out Rl.Rectangle source)
    {
        page = default;
        source = default;
        if (t.AtlasSlot is not Slot slot || slot.Free || slot.Width != t.Width || slot.Height != t.Height)
        {
            if (t.AtlasSlot is Slot old) Release(old);
            t.AtlasSlot = null;
            var placed = Place(t.Width, t.Height);
            if (placed == null) return false;
            slot = placed;
            t.AtlasSlot = slot;
            _slots.Add((new WeakReference<Texture2D>(t), slot));
        }
        if (slot.Version != t.Version)
        {
            var data = t.GetRawTextureData();
            if (data.Length < t.Width * t.Height * t.BytesPerPixel) return false;
            int w = t.Width + 2, h = t.Height + 2;
            if (_scratch.Length < w * h * 4) _scratch = new byte[w * h * 4];
            Bordered(data, t, _scratch);
            fixed (byte* p = _scratch)
                Rl.Rlgl.UpdateTexture(slot.Page.Id, slot.X - 1, slot.Y - 1, w, h, Rl.PixelFormat.UncompressedR8G8B8A8, p);
            slot.Version = t.Version;
            Uploads++;
        }
        page = PageTexture(slot.Page);
        source = new Rl.Rectangle(slot.X, slot.Y, slot.Width, slot.Height);
        return true;
    }

    private static Rl.Texture2D PageTexture(Page p) =>
        new() { Id = p.Id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Makes the first page's white patch Raylib's texture for shapes (fills, outlines, circles).</summary>
    public unsafe void UseForShapes()
    {
        if (_shapesSet) return;
        var page = _pages.Count > 0 ? _pages[0] : NewPage();
        if (page == null) return;
        var white = Place(1, 1, page);
        if (white == null) return;
        Span<byte> pixels = stackalloc byte[9 * 4];
        pixels.Fill(255);
        fixed (byte* p = pixels)
            Rl.Rlgl.UpdateTexture(page.Id, white.X - 1, white.Y - 1, 3, 3, Rl.PixelFormat.UncompressedR8G8B8A8, p);
        // The middle of the pixel: a shape's corners sample nothing but white.
        Rl.Raylib.SetShapesTexture(PageTexture(page), new Rl.Rectangle(white.X + 0.25f, white.Y + 0.25f, 0.5f, 0.5f));
        _shapesSet = true;
    }

    /// <summary>Gives back the places of textures that were destroyed or collected.</summary>
    public void Sweep()
    {
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            var (weak, slot) = _slots[i];
            if (!slot.Free && weak.TryGetTarget(out var t) && !t.IsDestroyed && ReferenceEquals(t.AtlasSlot, slot)) continue;
            Release(slot);
            _slots.RemoveAt(i);
        }
    }

    private void Release(Slot slot)
    {
        if (slot.Free) return;
        slot.Free = true;
        slot.Version = int.MinValue;
        slot.Page.FreeSlots.Add(slot);
    }

    private Slot? Place(int width, int height)
    {
        foreach (var page in _pages)
            if (Place(width, height, page) is { } s) return s;
        var fresh = NewPage();
        return fresh == null ? null : Place(width, height, fresh);
    }

    /// <summary>A freed place of the same size, else the next on the current shelf, else a new shelf.</summary>
    private static Slot? Place(int width, int height, Page page)
    {
        for (int i = 0; i < page.FreeSlots.Count; i++)
        {
            var f = page.FreeSlots[i];
            if (f.Width != width || f.Height != height) continue;
            page.FreeSlots.RemoveAt(i);
            return new Slot { Page = page, X = f.X, Y = f.Y, Width = width, Height = height };
        }
        int w = width + 2, h = height + 2;
        if (page.ShelfX + w > PageSize || h > page.ShelfHeight)
        {
            // A shelf is as high as its first picture; a taller one opens the next.
            if (page.ShelfX + w <= PageSize && page.ShelfHeight == 0) page.ShelfHeight = h;
            else
            {
                page.ShelfY += page.ShelfHeight;
                page.ShelfX = 0;
                page.ShelfHeight = h;
            }
        }
        if (page.ShelfY + h > PageSize) return null;
        var slot = new Slot { Page = page, X = page.ShelfX + 1, Y = page.ShelfY + 1, Width = width, Height = height };
        page.ShelfX += w;
        return slot;
    }

    private unsafe Page? NewPage()
    {
        // At most four pages: more small textures than that keep textures of their own.
        if (_pages.Count >= 4) return null;
        uint id = Rl.Rlgl.LoadTexture(null, PageSize, PageSize, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            Log.Error("GPU backend: cannot create a texture atlas page; small textures keep their own");
            return null;
        }
        Rl.Raylib.SetTextureFilter(PageTexture(new Page { Id = id }), Rl.TextureFilter.Bilinear);
        var page = new Page { Id = id };
        _pages.Add(page);
        return page;
    }

    /// <summary>The picture as RGBA with a one-pixel border repeating its edges, rows in the texture's order.</summary>
    private static void Bordered(byte[] data, Texture2D t, byte[] dst)
    {
        int w = t.Width, h = t.Height, bw = w + 2, stride = bw * 4;
        for (int y = 0; y < h; y++)
        {
            var row = dst.AsSpan((y + 1) * stride, stride);
            ToRgba(data.AsSpan(y * w * t.BytesPerPixel, w * t.BytesPerPixel), t.Format, row.Slice(4, w * 4), w);
            row.Slice(4, 4).CopyTo(row);
            row.Slice(w * 4, 4).CopyTo(row.Slice((w + 1) * 4));
        }
        dst.AsSpan(stride, stride).CopyTo(dst.AsSpan(0, stride));
        dst.AsSpan(h * stride, stride).CopyTo(dst.AsSpan((h + 1) * stride, stride));
    }

    private static void ToRgba(ReadOnlySpan<byte> src, TextureFormat format, Span<byte> dst, int pixels)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                src[..(pixels * 4)].CopyTo(dst);
                return;
            case TextureFormat.RGB24:
                for (int i = 0, s = 0, d = 0; i < pixels; i++, s += 3, d += 4)
                {
                    dst[d] = src[s];
                    dst[d + 1] = src[s + 1];
                    dst[d + 2] = src[s + 2];
                    dst[d + 3] = 255;
                }
                return;
            case TextureFormat.R8:
                for (int i = 0, d = 0; i < pixels; i++, d += 4)
                {
                    dst[d] = dst[d + 1] = dst[d + 2] = src[i];
                    dst[d + 3] = 255;
                }
                return;
            default:
                PixelConvert.ToRgba(src, format, dst, pixels);
                return;
        }
    }

    public void Dispose()
    {
        if (_shapesSet)
        {
            Rl.Raylib.SetShapesTexture(new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
                new Rl.Rectangle(0, 0, 1, 1));
            _shapesSet = false;
        }
        foreach (var p in _pages)
            if (p.Id != 0) Rl.Rlgl.UnloadTexture(p.Id);
        _pages.Clear();
        _slots.Clear();
    }
}
