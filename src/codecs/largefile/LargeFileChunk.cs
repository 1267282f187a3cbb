using System.Buffers.Binary;

namespace Qelvo;

/// <summary>
/// The 16-byte little-endian header of a large-file chunk and the cutting rule: an array of L bytes travels as
/// ⌊L ÷ chunkSize⌋ + 1 chunks, so an array whose length is a multiple of the chunk size (0 included) ends with a
/// chunk that carries no data. Receivers rely on that last chunk's presence only through the byte count.
/// </summary>
/// <param name="Label">Stream label of the sender.</param>
/// <param name="TransferId">Id of the transfer, 0 to the sender's maxID.</param>
/// <param name="Length">L: length of the whole array.</param>
/// <param name="Offset">Where this chunk's data sits in the array.</param>
public readonly record struct LargeFileChunk(int Label, int TransferId, int Length, int Offset)
{
    public const int HeaderSize = 16;
    public const int DefaultChunkSize = 8096;
    public const int DefaultLabel = 8001;

    public static bool TryRead(ReadOnlySpan<byte> chunk, out LargeFileChunk header)
    {
        if (chunk.Length < HeaderSize)
        {
            header = default;
            return false;
        }
        header = new LargeFileChunk(
            BinaryPrimitives.ReadInt32LittleEndian(chunk),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[12..]));
        return true;
    }

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, Label);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], TransferId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], Length);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], Offset);
    }

    /// <summary>How many chunks an array of <paramref name="length"/> bytes is cut into.</summary>
    public static int ChunkCount(int length, int chunkSize) => length / chunkSize + 1;

    /// <summary>Chunk <paramref name="index"/> of <paramref name="data"/>, a new array the receiver may keep.</summary>
    public static byte[] Build(ReadOnlySpan<byte> data, int label, int transferId, int index, int chunkSize)
    {
        int offset = index * chunkSize;
        int n = Math.Min(chunkSize, data.Length - offset);
        var chunk = new byte[HeaderSize + n];
        new LargeFileChunk(label, transferId, data.Length, offset).Write(chunk);
        data.Slice(offset, n).CopyTo(chunk.AsSpan(HeaderSize));
        return chunk;
    }
}
