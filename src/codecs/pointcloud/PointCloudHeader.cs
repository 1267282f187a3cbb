/*
 * Carries a camera's projection across the stream: Of captures it, Prefix writes it ahead of the
 * picture, and on the other side TryRead recovers it and Projection turns it into the form the
 * packing sums take. Write and TryRead must keep the same field order and offsets, since nothing
 * in the bytes names the fields.
 */
using System.Buffers.Binary;
using Engine;

namespace Qelvo;

/// <summary>
/// The 24 bytes in front of the JPEG in a point-cloud payload: the projection of the camera that took the picture,
/// six little-endian 32-bit floats.
/// </summary>
public readonly record struct PointCloudHeader(float Near, float Far, float VerticalFov, float Aspect, float Orthographic, float OrthographicSize)
{
    /// <summary>
    /// Six floats of 4 bytes each; Prefix also uses it as the offset where the JPEG starts.
    /// </summary>
    public const int Size = 24;

    public static PointCloudHeader Of(Camera camera) => new(camera.NearClipPlane, camera.FarClipPlane, camera.FieldOfView,
        camera.Aspect, camera.Orthographic ? 1f : 0f, camera.OrthographicSize);

    /// <summary>
    /// The flag travels as a float, 1 or 0 from Of, so the 0.5 threshold turns it back into a bool.
    /// </summary>
    public PointCloudPacking.Projection Projection => new(Near, Far, VerticalFov, Aspect, Orthographic > 0.5f, OrthographicSize);

    /// <summary>
    /// Needs at least Size bytes; a shorter span throws, possibly after earlier fields were
    /// written.
    /// </summary>
    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteSingleLittleEndian(destination, Near);
        BinaryPrimitives.WriteSingleLittleEndian(destination[4..], Far);
        BinaryPrimitives.WriteSingleLittleEndian(destination[8..], VerticalFov);
        BinaryPrimitives.WriteSingleLittleEndian(destination[12..], Aspect);
        BinaryPrimitives.WriteSingleLittleEndian(destination[16..], Orthographic);
        BinaryPrimitives.WriteSingleLittleEndian(destination[20..], OrthographicSize);
    }

    public static bool TryRead(ReadOnlySpan<byte> payload, out PointCloudHeader header)
    {
        // Longer payloads pass, as the JPEG follows; exactly 24 bytes also pass, with no picture
        // behind them.
        if (payload.Length < Size)
        {
            header = default;
            return false;
        }
        header = new PointCloudHeader(
            BinaryPrimitives.ReadSingleLittleEndian(payload),
            BinaryPrimitives.ReadSingleLittleEndian(payload[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(payload[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(payload[12..]),
            BinaryPrimitives.ReadSingleLittleEndian(payload[16..]),
            BinaryPrimitives.ReadSingleLittleEndian(payload[20..]));
        return true;
    }

    /// <summary>The payload: this header, then the JPEG.</summary>
    public byte[] Prefix(ReadOnlySpan<byte> jpeg)
    {
        var payload = new byte[Size + jpeg.Length];
        Write(payload);
        jpeg.CopyTo(payload.AsSpan(Size));
        return payload;
    }
}
