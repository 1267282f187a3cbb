namespace Engine;

/// <summary>A texture whose pixels live in CPU memory, rows bottom row first, tightly packed.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, bool linear = false)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        Linear = linear;
        _data = new byte[checked(width * height * TextureFormats.BytesPerPixel(format))];
    }

    public TextureFormat Format { get; private set; }

    /// <summary>Where a GPU backend keeps this picture among others in a shared texture, when it does.</summary>
    internal object? AtlasSlot;

    public bool MipChain { get; }

    /// <summary>Holds linear (not sRGB) data.</summary>
    public bool Linear { get; }

    public int BytesPerPixel => TextureFormats.BytesPerPixel(Format);

    /// <summary>The live pixel array: writing it changes the texture (call <see cref="Apply"/> to show it).</summary>
    public byte[] GetRawTextureData() => _data;

    /// <summary>Replaces the pixels. Fails, leaving the texture unchanged, when the data is shorter than the texture.</summary>
    public bool LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length < _data.Length)
        {
            Log.Error($"LoadRawTextureData: not enough data provided (will result in overread). {data.Length} < {_data.Length}");
            return false;
        }
        data[.._data.Length].CopyTo(_data);
        Touch();
        return true;
    }

    /// <summary>Changes size and format; the pixels become undefined (zero).</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width < 0 || height < 0) return false;
        long bytes = (long)width * height * TextureFormats.BytesPerPixel(format ?? Format);
        if (bytes > int.MaxValue) return false;
        Width = width;
        Height = height;
        if (format != null) Format = format.Value;
        _data = new byte[bytes];
        Touch();
        return true;
    }

    /// <summary>Hands changed pixels to the GPU, where the backend has one.</summary>
    public void Apply() => Touch();

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * BytesPerPixel;
        return Format switch
        {
            TextureFormat.RGB24 => Color.FromBytes(_data[i], _data[i + 1], _data[i + 2]),
            TextureFormat.RGBA32 => Color.FromBytes(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]),
            TextureFormat.ARGB32 => Color.FromBytes(_data[i + 1], _data[i + 2], _data[i + 3], _data[i]),
            TextureFormat.BGRA32 => Color.FromBytes(_data[i + 2], _data[i + 1], _data[i], _data[i + 3]),
            _ => Color.FromBytes(_data[i], _data[i], _data[i]),
        };
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * BytesPerPixel;
        switch (Format)
        {
            case TextureFormat.RGB24: _data[i] = c.R8; _data[i + 1] = c.G8; _data[i + 2] = c.B8; break;
            case TextureFormat.RGBA32: _data[i] = c.R8; _data[i + 1] = c.G8; _data[i + 2] = c.B8; _data[i + 3] = c.A8; break;
            case TextureFormat.ARGB32: _data[i] = c.A8; _data[i + 1] = c.R8; _data[i + 2] = c.G8; _data[i + 3] = c.B8; break;
            case TextureFormat.BGRA32: _data[i] = c.B8; _data[i + 1] = c.G8; _data[i + 2] = c.R8; _data[i + 3] = c.A8; break;
            default: _data[i] = (byte)((c.R8 + c.G8 + c.B8) / 3); break;
        }
    }

    /// <summary>
    /// Copies a rectangle of the active render target (the screen when none is active) into this
    /// texture at (<paramref name="destX"/>, <paramref name="destY"/>). Call <see cref="Apply"/> after.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY) =>
        Graphics.Backend.ReadPixels(RenderTarget.Active, source, this, destX, destY);

    /// <summary>The pixels as a JPEG file (the platform's own encoder).</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageFiles.EncodeJpeg(this, quality);

    public byte[] EncodeToPNG() => ImageFiles.EncodePng(this);

    /// <summary>Decodes a PNG or JPEG file into this texture, taking its size; false when the bytes are no picture.</summary>
    public bool LoadImage(byte[] fileBytes) => ImageFiles.Load(this, fileBytes);

    internal void Adopt(int width, int height, TextureFormat format, byte[] data)
    {
        Width = width;
        Height = height;
        Format = format;
        _data = data;
        Touch();
    }

    public override void Destroy()
    {
        base.Destroy();
        _data = Array.Empty<byte>();
    }
}
