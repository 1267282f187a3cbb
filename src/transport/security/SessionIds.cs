using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Qelvo.Security;

/// <summary>
/// One run of a keyed console: when it started (Unix milliseconds, from its clock) and 4 random bytes. A device
/// follows the newest session it has seen, so texts recorded from an earlier run of the console are refused
/// even after the device has forgotten their counters.
/// </summary>
public readonly record struct ConsoleSession(long StartUnixMs, uint Random)
{
    public const int Size = 12;

    public static ConsoleSession Start(TimeProvider clock) =>
        new(clock.GetUtcNow().ToUnixTimeMilliseconds(), BinaryPrimitives.ReadUInt32LittleEndian(RandomNumberGenerator.GetBytes(4)));

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteInt64LittleEndian(destination, StartUnixMs);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], Random);
    }

    public static ConsoleSession Read(ReadOnlySpan<byte> source) =>
        new(BinaryPrimitives.ReadInt64LittleEndian(source), BinaryPrimitives.ReadUInt32LittleEndian(source[8..]));
}

/// <summary>
/// 8 random bytes a device draws when it starts and tells the console in its tagged broker request. Texts are
/// sealed for one run, so a text recorded before the device restarted opens for no later run.
/// </summary>
public readonly record struct DeviceRun(ulong Id)
{
    public const int Size = 8;

    public static DeviceRun Draw() => new(BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(Size)));

    public void Write(Span<byte> destination) => BinaryPrimitives.WriteUInt64LittleEndian(destination, Id);

    public static DeviceRun Read(ReadOnlySpan<byte> source) => new(BinaryPrimitives.ReadUInt64LittleEndian(source));
}
