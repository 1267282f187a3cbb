using System.Buffers.Binary;

namespace Orvane.Fuzz;

/// <summary>
/// Many targets take a sequence of messages (datagrams, reads, lines): the input is cut into
/// records of [selector byte][16-bit little-endian length][bytes]. Every input cuts somehow: a
/// length past the end takes what is left, so the fuzzer never wastes work on a framing error.
/// </summary>
internal static class Records
{
    public readonly record struct Record(byte Selector, byte[] Bytes);

    public const int MaxRecords = 64;

    public static List<Record> Split(byte[] input)
    {
        var records = new List<Record>();
        int at = 0;
        while (at < input.Length && records.Count < MaxRecords)
        {
            byte selector = input[at++];
            int length = at + 2 <= input.Length ? BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(at)) : 0;
            at = Math.Min(at + 2, input.Length);
            length = Math.Min(length, input.Length - at);
            records.Add(new Record(selector, input.AsSpan(at, length).ToArray()));
            at += length;
        }
        return records;
    }

    public static byte[] Join(params (byte Selector, byte[] Bytes)[] records)
    {
        var output = new MemoryStream();
        Span<byte> length = stackalloc byte[2];
        foreach (var (selector, bytes) in records)
        {
            output.WriteByte(selector);
            BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)Math.Min(bytes.Length, ushort.MaxValue));
            output.Write(length);
            output.Write(bytes, 0, Math.Min(bytes.Length, ushort.MaxValue));
        }
        return output.ToArray();
    }
}
