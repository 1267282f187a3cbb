using System.Buffers.Binary;
using System.Numerics;

namespace Qelvo;

/// <summary>
/// Layout of the network-object sync payload (kind 2): a little-endian float timestamp, then
/// ten little-endian floats per object: position x, y, z; rotation x, y, z, w; scale x, y, z.
/// </summary>
internal static class QvSyncPayload
{
    public const int TimestampLength = 4;
    public const int ObjectLength = 40;
    public const int FloatsPerObject = 10;

    public static int Length(int objects) => TimestampLength + ObjectLength * objects;

    public static void WriteTimestamp(Span<byte> payload, float timestamp) =>
        BinaryPrimitives.WriteSingleLittleEndian(payload, timestamp);

    public static void WriteObject(Span<byte> dest, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (dest.Length < ObjectLength) throw new ArgumentException("An object takes 40 bytes.", nameof(dest));
        BinaryPrimitives.WriteSingleLittleEndian(dest[0..], position.X);
        BinaryPrimitives.WriteSingleLittleEndian(dest[4..], position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(dest[8..], position.Z);
        BinaryPrimitives.WriteSingleLittleEndian(dest[12..], rotation.X);
        BinaryPrimitives.WriteSingleLittleEndian(dest[16..], rotation.Y);
        BinaryPrimitives.WriteSingleLittleEndian(dest[20..], rotation.Z);
        BinaryPrimitives.WriteSingleLittleEndian(dest[24..], rotation.W);
        BinaryPrimitives.WriteSingleLittleEndian(dest[28..], scale.X);
        BinaryPrimitives.WriteSingleLittleEndian(dest[32..], scale.Y);
        BinaryPrimitives.WriteSingleLittleEndian(dest[36..], scale.Z);
    }

    public static bool TryReadTimestamp(ReadOnlySpan<byte> payload, out float timestamp)
    {
        timestamp = 0;
        if (payload.Length < TimestampLength) return false;
        timestamp = BinaryPrimitives.ReadSingleLittleEndian(payload);
        return true;
    }

    /// <summary>Ten floats from <paramref name="offset"/>; false when the payload does not hold them all.</summary>
    public static bool TryReadFloats(ReadOnlySpan<byte> payload, int offset, Span<float> floats)
    {
        if (offset < 0 || floats.Length < FloatsPerObject || payload.Length - offset < ObjectLength) return false;
        for (int i = 0; i < FloatsPerObject; i++)
            floats[i] = BinaryPrimitives.ReadSingleLittleEndian(payload.Slice(offset + 4 * i, 4));
        return true;
    }
}
