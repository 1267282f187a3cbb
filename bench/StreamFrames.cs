using Qelvo;

namespace Bench;

/// <summary>
/// A few distinct frames of one stream case, JPEG-compressed (and gzipped when the case has it) and cut into chunks
/// once, each chunk already framed as the data datagram a device's client sends: kind 0, send type Server, chunk.
/// Label and frame id are written into a copy when a device sends it.
/// </summary>
internal sealed class StreamFrames
{
    public const int DatagramHeader = 2;

    public StreamFrames(StreamCase c, int count)
    {
        Case = c;
        var frames = new byte[count][][];
        long bytes = 0;
        for (int f = 0; f < count; f++)
        {
            var pixels = SyntheticPicture.Rgb(c.Width, c.Height, seed: 100 + f);
            if (!FrameCompressor.TryCompressRaw(pixels, c.Width, c.Height, c.Quality, QvChromaSubsamplingOption.Subsampling420, out var jpeg, out var error))
                throw new InvalidOperationException(error);
            byte[] payload = jpeg;
            if (c.GZip && !GZip.TryCompress(jpeg, out payload))
                throw new InvalidOperationException(GZip.LastError);
            var chunks = new List<byte[]>();
            FrameChunkWriter.AppendChunks(payload, 0, 0, c.GZip, 0, FrameChunkWriter.DefaultChunkSize, chunks);
            frames[f] = chunks.Select(chunk =>
            {
                var datagram = new byte[DatagramHeader + chunk.Length];
                datagram[0] = 0;
                datagram[1] = 1;
                chunk.CopyTo(datagram, DatagramHeader);
                bytes += datagram.Length;
                return datagram;
            }).ToArray();
        }
        Frames = frames;
        MeanBytes = (double)bytes / count;
    }

    public StreamCase Case { get; }

    /// <summary>Per frame, its datagrams in offset order.</summary>
    public byte[][][] Frames { get; }

    public double MeanBytes { get; }

    public int MaxDatagram => Frames.Max(f => f.Max(d => d.Length));
}
