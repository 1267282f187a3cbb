using System.Buffers.Binary;

namespace Qelvo;

/// <summary>
/// The 28-byte little-endian header in front of every parity chunk's shard (doc/parity-chunks.md). It names the
/// frame the parity belongs to and how that frame was cut, so that a receiver can rebuild the frame's lost chunks
/// byte for byte, header included, and can tell parity that does not fit the chunks it holds.
/// </summary>
/// <param name="Label">The parity label: <see cref="LabelFor"/> of the frame's label.</param>
/// <param name="FrameId">Id of the frame, as its chunks carry it.</param>
/// <param name="Length">L: the frame payload's length in bytes.</param>
/// <param name="ChunkSize">Data bytes of every frame chunk but the last: the shard length.</param>
/// <param name="DataChunks">k: the frame's chunk count, ⌈L / chunk size⌉.</param>
/// <param name="ParityChunks">m: parity chunks made for the frame.</param>
/// <param name="ParityIndex">Which of the m this one is, 0 to m − 1.</param>
/// <param name="GZipFlag">Byte 16 of the frame's chunks, as they carry it.</param>
/// <param name="ColorReductionLevel">Byte 17 of the frame's chunks.</param>
/// <param name="Digest">XxHash3 (64-bit) of the whole frame payload: what a rebuilt frame is checked against.</param>
public readonly record struct ParityChunkHeader(int Label, int FrameId, int Length, int ChunkSize, int DataChunks, int ParityChunks,
    int ParityIndex, byte GZipFlag, byte ColorReductionLevel, ulong Digest)
{
    public const int Size = 28;

    /// <summary>The only layout written so far; a receiver drops any other.</summary>
    public const byte Version = 1;

    /// <summary>Largest chunk size a parity chunk describes: a shard and its header must fit one datagram.</summary>
    public const int MaxChunkSize = 65507 - Size;

    /// <summary>
    /// The label parity chunks of a stream travel under: the bitwise complement of the frame label. Stream labels
    /// are never negative, so no stream uses it and every decoder that does not know parity drops these chunks as
    /// another stream's, while a route by label still finds the one decoder they belong to.
    /// </summary>
    public static int LabelFor(int frameLabel) => ~frameLabel;

    /// <summary>The frame label a parity label stands for.</summary>
    public int FrameLabel => ~Label;

    /// <summary>Parity chunk length: this header and one shard.</summary>
    public int ChunkLength => Size + ChunkSize;

    /// <summary>Why the fields cannot describe a frame's parity; null when they can.</summary>
    public string? Problem()
    {
        if (Label >= 0)
            return $"label {Label} is not a parity label";
        if (Length <= 0 || Length > FrameAssembler.MaxFrameLength)
            return $"frame length {Length} out of range";
        if (ChunkSize <= 0 || ChunkSize > MaxChunkSize)
            return $"chunk size {ChunkSize} out of range";
        if (DataChunks != FrameChunkWriter.ChunkCount(Length, ChunkSize))
            return $"{DataChunks} data chunks for a frame of {Length} bytes in chunks of {ChunkSize}";
        if (ParityChunks <= 0 || DataChunks + ParityChunks > ParityCode.MaxShards)
            return $"{ParityChunks} parity chunks for {DataChunks} data chunks";
        if (ParityIndex < 0 || ParityIndex >= ParityChunks)
            return $"parity index {ParityIndex} of {ParityChunks}";
        return null;
    }

    /// <summary>Writes the header into the first <see cref="Size"/> bytes; false, with nothing written, when the span is shorter or a field does not fit its bytes.</summary>
    public bool TryWrite(Span<byte> destination)
    {
        if (destination.Length < Size || Problem() != null)
            return false;
        BinaryPrimitives.WriteInt32LittleEndian(destination, Label);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], FrameId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], Length);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[12..], (ushort)ChunkSize);
        destination[14] = (byte)DataChunks;
        destination[15] = (byte)ParityChunks;
        destination[16] = (byte)ParityIndex;
        destination[17] = GZipFlag;
        destination[18] = ColorReductionLevel;
        destination[19] = Version;
        BinaryPrimitives.WriteUInt64LittleEndian(destination[20..], Digest);
        return true;
    }

    /// <summary>
    /// Reads a whole parity chunk: its header and its shard. False, with <paramref name="problem"/> saying why, when
    /// the chunk is shorter than a header, of another layout version, its fields do not describe a frame's parity
    /// (<see cref="Problem"/>), or its shard is not exactly one chunk size long.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> chunk, out ParityChunkHeader header, out ReadOnlySpan<byte> shard, out string problem)
    {
        header = default;
        shard = default;
        if (chunk.Length < Size)
        {
            problem = $"{chunk.Length} bytes, shorter than a parity header";
            return false;
        }
        if (chunk[19] != Version)
        {
            problem = $"layout version {chunk[19]}";
            return false;
        }
        header = new ParityChunkHeader(
            BinaryPrimitives.ReadInt32LittleEndian(chunk),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[8..]),
            BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]),
            chunk[14],
            chunk[15],
            chunk[16],
            chunk[17],
            chunk[18],
            BinaryPrimitives.ReadUInt64LittleEndian(chunk[20..]));
        if (header.Problem() is { } wrong)
        {
            problem = wrong;
            return false;
        }
        if (chunk.Length != header.ChunkLength)
        {
            problem = $"{chunk.Length - Size} shard bytes for chunks of {header.ChunkSize}";
            return false;
        }
        shard = chunk[Size..];
        problem = string.Empty;
        return true;
    }

    /// <summary>Whether <paramref name="other"/> describes the same frame cut the same way (only the parity index may differ).</summary>
    public bool SameFrameAs(in ParityChunkHeader other) =>
        Label == other.Label && FrameId == other.FrameId && Length == other.Length && ChunkSize == other.ChunkSize
        && DataChunks == other.DataChunks && ParityChunks == other.ParityChunks && GZipFlag == other.GZipFlag
        && ColorReductionLevel == other.ColorReductionLevel && Digest == other.Digest;
}
