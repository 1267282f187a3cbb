using System.Buffers.Binary;
using System.IO.Compression;

namespace Qelvo;

/// <summary>
/// Whole-payload gzip (RFC 1952). No call throws: a failure returns false and <see cref="LastError"/> says why.
/// </summary>
public static class GZip
{
    public const int StreamBufferSize = 4096;

    /// <summary>Default bound on a decompressed payload, so that a small forged stream cannot claim a huge output.</summary>
    public const int DefaultMaxDecompressedLength = 64 * 1024 * 1024;

    // 10-byte header, an empty deflate block, 8-byte trailer.
    private const int MinStreamLength = 20;

    // Deflate cannot expand one input byte to more than about 1032 output bytes.
    private const long MaxExpansion = 1032;

    // The runtime writes nothing at all for an empty input, which no gzip reader accepts: header, one empty
    // final deflate block, CRC and size of zero.
    private static readonly byte[] EmptyStream = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    [ThreadStatic] private static string? lastError;

    /// <summary>Text of the last failure on the calling thread; empty when none.</summary>
    public static string LastError => lastError ?? string.Empty;

    /// <summary>Compresses <paramref name="data"/> as one gzip stream at the default level.</summary>
    public static unsafe bool TryCompress(ReadOnlySpan<byte> data, out byte[] gzip)
    {
        gzip = [];
        lastError = null;
        if (data.IsEmpty)
        {
            gzip = (byte[])EmptyStream.Clone();
            return true;
        }
        try
        {
            var output = new MemoryStream(data.Length + 64);
            using (var stream = new GZipStream(output, CompressionMode.Compress, leaveOpen: true))
            {
                for (int at = 0; at < data.Length; at += StreamBufferSize)
                    stream.Write(data.Slice(at, Math.Min(StreamBufferSize, data.Length - at)));
            }
            gzip = output.ToArray();
            return true;
        }
        catch (Exception e)
        {
            lastError = "gzip compression failed: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Decompresses one whole gzip stream. Fails on a corrupt, truncated or trailing-garbage stream, and on one
    /// that would decompress to more than <paramref name="maxLength"/> bytes (nothing that large is allocated).
    /// </summary>
    public static bool TryDecompress(ReadOnlySpan<byte> gzip, out byte[] data, int maxLength = DefaultMaxDecompressedLength)
    {
        data = [];
        if (!TryDecompress(gzip, static length => new byte[length], out var segment, maxLength))
            return false;
        data = segment.Array!;
        return true;
    }

    /// <summary>
    /// The same, into a buffer of the caller's: <paramref name="allocate"/> is asked once for an array of at least the
    /// announced length (a pooled one may be longer); the data is the start of it.
    /// </summary>
    public static unsafe bool TryDecompress(ReadOnlySpan<byte> gzip, Func<int, byte[]> allocate, out ArraySegment<byte> data,
        int maxLength = DefaultMaxDecompressedLength)
    {
        data = default;
        lastError = null;
        if (gzip.Length < MinStreamLength)
            return Fail($"gzip stream of {gzip.Length} bytes is too short");

        // The runtime's reader ends quietly at the end of a truncated input, so completeness is judged by the
        // trailer's size field: the stream must yield exactly that many bytes and then end. The trailer CRC is
        // checked by the reader itself.
        uint announced = BinaryPrimitives.ReadUInt32LittleEndian(gzip[^4..]);
        if (announced > (uint)Math.Max(0, maxLength))
            return Fail($"gzip stream announces {announced} bytes, more than the limit of {maxLength}");
        if (announced > gzip.Length * MaxExpansion)
            return Fail($"gzip stream of {gzip.Length} bytes cannot hold the {announced} bytes it announces");

        try
        {
            int length = (int)announced;
            var output = allocate(length);
            if (output.Length < length)
                return Fail($"gzip output buffer of {output.Length} bytes is shorter than the {announced} bytes announced");
            int total = 0;
            fixed (byte* source = gzip)
            {
                using var input = new UnmanagedMemoryStream(source, gzip.Length);
                using var stream = new GZipStream(input, CompressionMode.Decompress);
                while (total < length)
                {
                    int read = stream.Read(output, total, Math.Min(StreamBufferSize, length - total));
                    if (read == 0)
                        break;
                    total += read;
                }
                if (total != length)
                    return Fail($"gzip stream truncated or corrupt: {total} of {announced} bytes");
                Span<byte> probe = stackalloc byte[1];
                if (stream.Read(probe) != 0)
                    return Fail($"gzip stream truncated or corrupt: more than the {announced} bytes announced");
            }
            data = new ArraySegment<byte>(output, 0, length);
            return true;
        }
        catch (Exception e)
        {
            return Fail("gzip stream corrupt: " + e.Message);
        }
    }

    private static bool Fail(string message)
    {
        lastError = message;
        return false;
    }
}
