namespace Qelvo;

public partial class GameViewDecoder
{
    /// <summary>Largest MJPEG picture that can be cut out of the stream; a longer one is dropped.</summary>
    public const int MjpegFrameBufferSize = 300000;

    private const byte Marker = 0xFF;
    private const byte StartOfImage = 0xD8;
    private const byte EndOfImage = 0xD9;

    protected readonly byte[] frameBuffer = new byte[MjpegFrameBufferSize];
    protected int frameIdx;
    protected bool inPicture;

    // The last two stream bytes seen; kept across calls so that markers split between two pieces are still found.
    protected byte previous;
    protected byte current;

    protected int idx;
    protected int streamLength;

    /// <summary>Takes the next piece of a continuous MJPEG byte stream, cut anywhere; pieces are joined in call order.</summary>
    public void Action_ProcessMJPEGData(byte[]? _byteData)
    {
        if (_byteData == null)
            return;
        idx = 0;
        streamLength = _byteData.Length;
        while (idx < streamLength)
        {
            if (inPicture)
                CopyPicture(_byteData);
            else
                SearchPicture(_byteData);
        }
    }

    private void SearchPicture(byte[] data)
    {
        while (idx < streamLength)
        {
            previous = current;
            current = data[idx++];
            if (previous == Marker && current == StartOfImage)
            {
                frameBuffer[0] = Marker;
                frameBuffer[1] = StartOfImage;
                frameIdx = 2;
                inPicture = true;
                return;
            }
        }
    }

    private void CopyPicture(byte[] data)
    {
        while (idx < streamLength)
        {
            previous = current;
            current = data[idx++];
            if (frameIdx >= frameBuffer.Length)
            {
                problemLog.Warning($"GameViewDecoder {label}: MJPEG picture longer than {frameBuffer.Length} bytes dropped");
                inPicture = false;
                return;
            }
            frameBuffer[frameIdx++] = current;
            if (previous == Marker && current == EndOfImage)
            {
                if (ReadyToGetFrame)
                    StartDecode(frameBuffer.AsSpan(0, frameIdx).ToArray(), assembler.GZipMode, assembler.ColorReductionLevel);
                inPicture = false;
                return;
            }
        }
    }
}
