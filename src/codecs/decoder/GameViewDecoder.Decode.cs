using System.Collections;
using Engine;

namespace Qelvo;

public partial class GameViewDecoder
{
    public const string BrightnessProperty = "_Brightness";

    /// <summary>Pictures this wide or narrower are taken for garbage.</summary>
    public const int MinimumWidth = 8;

    // An asynchronous result shorter than this is the empty result of a failed decode, or too small to show.
    private const int MinimumPixelBytes = 9;

    private Func<int, byte[]>? _rentBuffer;

    // Decode routines are numbered; for the last few frames in which some began, the number of the last one.
    private int _decodeSerial;
    private readonly (int Frame, int Serial)[] _decodeStarts = new (int, int)[8];
    private int _decodeStartsNext;
    private bool _latestFrameOnly;

    private void NoteDecodeStart(int frame, int serial)
    {
        int last = (_decodeStartsNext + _decodeStarts.Length - 1) % _decodeStarts.Length;
        if (_decodeStarts[last].Serial != 0 && _decodeStarts[last].Frame == frame)
        {
            _decodeStarts[last].Serial = serial;
            return;
        }
        _decodeStarts[_decodeStartsNext] = (frame, serial);
        _decodeStartsNext = (_decodeStartsNext + 1) % _decodeStarts.Length;
    }

    /// <summary>The number of the last decode that began in <paramref name="frame"/>; 0 when that is no longer known.</summary>
    private int LastDecodeStartedIn(int frame)
    {
        foreach (var (f, serial) in _decodeStarts)
            if (serial != 0 && f == frame) return serial;
        return 0;
    }

    /// <summary>One completed frame: waits out the delay, decodes, restores brightness, publishes.</summary>
    /// <remarks>
    /// The frame buffer goes back to the pool as soon as nothing reads it: after the gunzip, or once the JPEG is
    /// decoded. A routine stopped midway keeps it (a worker may still be reading it), and the collector takes it.
    /// </remarks>
    protected virtual IEnumerator DecodeCOR(ArraySegment<byte> payload, bool gzip, int colorReductionLevel)
    {
        // Only frames of the chunked stream give way to a newer one; every picture cut out of an MJPEG stream is shown.
        int serial = _latestFrameOnly ? ++_decodeSerial : 0;
        int started = Time.FrameCount;
        if (serial != 0) NoteDecodeStart(started, serial);
        // NaN or a negative delay would otherwise never come due, or come due at once.
        yield return Wait.Seconds(DecoderDelay > 0f ? DecoderDelay : 0f);
        // A newer frame of this stream began its decode in the same frame as this one, so both would publish in the
        // same frame and only the newer could ever be seen: this one is not decoded. A console that fell behind (a
        // stall, a slow frame) receives many frames of each stream at once; decoding all of them made the next frame
        // slower still, and it never caught up.
        if (serial != 0 && LastDecodeStartedIn(started) > serial)
        {
            ReleasePayload(payload);
            yield break;
        }
        ReadyToGetFrame = false;

        ArraySegment<byte> jpeg = payload;
        if (gzip)
        {
            // Into a pooled buffer too: it goes back with the JPEG once that is decoded.
            bool unzipped = GZip.TryDecompress(payload, _rentBuffer ??= assembler.RentBuffer, out var unzippedJpeg);
            ReleasePayload(payload);
            if (!unzipped)
            {
                Log.Error($"GameViewDecoder {label}: gunzip failed: {GZip.LastError}");
                ReadyToGetFrame = true;
                yield break;
            }
            jpeg = unzippedJpeg;
        }

        var wanted = Monochrome ? TextureFormat.R8 : TextureFormat.RGB24;
        if (ReceivedImage != null && (ReceivedImage.IsDestroyed || ReceivedImage.Format != wanted))
            DestroyReceivedImage();
        ReceivedImage ??= new Texture2D(0, 0, wanted, mipChain: false);

        if (FastMode && AsyncMode && Loom.numThreads < Loom.maxThreads)
        {
            var job = new JpegDecodeJob(jpeg, Monochrome ? TjPixelFormat.TJPF_GRAY : TjPixelFormat.TJPF_RGB);
            Loom.RunAsync(job.Run);
            while (job.IsPending)
                yield return null;
            ReleasePayload(jpeg);
            if (job.Pixels.Length < MinimumPixelBytes)
            {
                if (job.Error.Length > 0)
                    problemLog.Warning($"GameViewDecoder {label}: frame dropped, JPEG decode failed: {job.Error}");
                ReadyToGetFrame = true;
                yield break;
            }
            // Another decode may have replaced or destroyed the picture while this one ran.
            var format = job.Format == TjPixelFormat.TJPF_GRAY ? TextureFormat.R8 : TextureFormat.RGB24;
            if (ReceivedImage == null || ReceivedImage.IsDestroyed || ReceivedImage.Format != format
                || ReceivedImage.Width != job.Width || ReceivedImage.Height != job.Height)
            {
                DestroyReceivedImage();
                ReceivedImage = new Texture2D(job.Width, job.Height, format, mipChain: false);
            }
            if (!ReceivedImage.LoadRawTextureData(job.Pixels))
            {
                DropAfterLoadFailure("the decoded pixels do not fit the picture");
                yield break;
            }
            ReceivedImage.Apply();
        }
        else if (FastMode)
        {
            bool decoded = DecodeInto(jpeg, out string error);
            ReleasePayload(jpeg);
            if (!decoded)
            {
                DropAfterLoadFailure(error);
                yield break;
            }
        }
        else
        {
            // The image loader takes a whole array; a pooled buffer is longer than its frame.
            var file = jpeg.Offset == 0 && jpeg.Count == jpeg.Array!.Length ? jpeg.Array : jpeg.ToArray();
            bool loaded = ReceivedImage.LoadImage(file);
            ReleasePayload(jpeg);
            if (!loaded)
            {
                DropAfterLoadFailure("the bytes are not a picture the image loader reads");
                yield break;
            }
        }

        var image = ReceivedImage;
        if (!FastMode || AsyncMode) NoteStreamSize(image.Width, image.Height, image.Width, default);
        if (StreamSize.Width <= MinimumWidth)
        {
            Log.Error("texture is smaller than 8 x 8, wrong data");
            ReadyToGetFrame = true;
            yield break;
        }
        if (image.FilterMode != DecodedFilterMode)
            image.FilterMode = DecodedFilterMode;
        if (image.WrapMode != DecodedWrapMode)
            image.WrapMode = DecodedWrapMode;

        _outputColorReductionLevel = colorReductionLevel;
        if (colorReductionLevel > 0)
            RestoreBrightness(image, colorReductionLevel);

        Publish(ReceivedTexture);
        ReadyToGetFrame = true;
        yield return null;
    }

    /// <summary>libjpeg-turbo straight into the picture, remade when the JPEG's size differs.</summary>
    private bool DecodeInto(ReadOnlySpan<byte> jpeg, out string error)
    {
        error = string.Empty;
        var image = ReceivedImage!;
        if (!TurboJpeg.TryDecompressHeader(jpeg, out int streamWidth, out int streamHeight, out _))
        {
            error = TurboJpeg.LastError;
            return false;
        }
        var (width, height) = TurboJpeg.ScaledSize(streamWidth, streamHeight, MaxDecodeSize.Width, MaxDecodeSize.Height);
        // Never down to a size the garbage rule below would take for a broken picture.
        if (width <= MinimumWidth) (width, height) = (streamWidth, streamHeight);
        if (image.Width != width || image.Height != height)
        {
            var format = image.Format;
            DestroyReceivedImage();
            image = ReceivedImage = new Texture2D(width, height, format, mipChain: false);
        }
        var tjFormat = image.Format == TextureFormat.R8 ? TjPixelFormat.TJPF_GRAY : TjPixelFormat.TJPF_RGB;
        if (!TurboJpeg.TryDecompressScaled(jpeg, image.GetRawTextureData(), width, width * image.BytesPerPixel, height, tjFormat, bottomUp: true))
        {
            error = TurboJpeg.LastError;
            return false;
        }
        NoteStreamSize(streamWidth, streamHeight, width, jpeg);
        image.Apply();
        return true;
    }

    private void NoteStreamSize(int streamWidth, int streamHeight, int decodedWidth, ReadOnlySpan<byte> jpeg)
    {
        StreamSize = (streamWidth, streamHeight);
        if (decodedWidth == streamWidth)
        {
            _reducedJpegLength = 0;
            return;
        }
        if (_reducedJpeg == null || _reducedJpeg.Length < jpeg.Length) _reducedJpeg = new byte[jpeg.Length + jpeg.Length / 2];
        jpeg.CopyTo(_reducedJpeg);
        _reducedJpegLength = jpeg.Length;
    }

    private void DropAfterLoadFailure(string reason)
    {
        problemLog.Warning($"GameViewDecoder {label}: frame dropped, JPEG decode failed: {reason}");
        DestroyReceivedImage();
        ReadyToGetFrame = true;
    }

    private void DestroyReceivedImage()
    {
        ReceivedImage?.Destroy();
        ReceivedImage = null;
    }

    /// <summary>Draws the picture into the output target, brightened by 2^level.</summary>
    protected virtual void RestoreBrightness(Texture2D image, int colorReductionLevel)
    {
        var wanted = Monochrome ? RenderTargetFormat.R8 : RenderTargetFormat.ARGB32;
        // Remade on a size change too: drawing a new stream size into the old target would stretch the picture.
        if (ReceivedRenderTarget != null && (ReceivedRenderTarget.IsDestroyed || ReceivedRenderTarget.Format != wanted
            || ReceivedRenderTarget.Width != image.Width || ReceivedRenderTarget.Height != image.Height))
        {
            ReceivedRenderTarget.Destroy();
            ReceivedRenderTarget = null;
        }
        if (ReceivedRenderTarget == null)
        {
            ReceivedRenderTarget = new RenderTarget(image.Width, image.Height, 0, wanted);
            ReceivedRenderTarget.Create();
        }
        ReceivedRenderTarget.FilterMode = DecodedFilterMode;
        ReceivedRenderTarget.WrapMode = DecodedWrapMode;
        // Without an assigned material the picture is still restored, through one made for the purpose.
        MatColorAdjustment ??= NewColorAdjustmentMaterial();
        MatColorAdjustment?.SetFloat(BrightnessProperty, (float)Math.Pow(2.0, colorReductionLevel));
        Graphics.Blit(image, ReceivedRenderTarget, MatColorAdjustment);
    }

    protected virtual void Publish(Texture? texture)
    {
        if (texture == null)
            return;
        if (TestQuad != null && !TestQuad.IsDestroyed && TestQuad.GetComponent<MeshRenderer>()?.Material is { } material)
            material.MainTexture = texture;
        if (TestImg != null && TestImg.IsAlive)
            TestImg.Texture = texture;
        OnReceivedTexture.Invoke(texture);
    }
}
