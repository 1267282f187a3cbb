using System.Buffers.Binary;

namespace Qelvo.Security;

/// <summary>
/// What opens every keyed message: a 4-byte mark [0xC1, 'O', 'K', kind]. 0xC1 is never a byte of valid UTF-8
/// and is above ASCII, so a peer without keys decodes a keyed text as one that starts with a replacement character
/// (or "?"), which no command, order or announcement begins with; as the first byte of a frame chunk it makes a
/// label (0x..4B4FC1) that is no stream number. Such a peer therefore drops keyed traffic as it drops any
/// unknown text or label.
/// </summary>
public static class KeyedWire
{
    public const byte Lead = 0xC1;
    public const int MarkSize = 4;

    public const byte StreamChunk = (byte)'C';
    public const byte Text = (byte)'T';
    public const byte Order = (byte)'O';
    public const byte Hello = (byte)'H';
    public const byte Challenge = (byte)'Q';
    public const byte Answer = (byte)'R';
    public const byte Announcement = (byte)'A';
    public const byte AnnouncementReply = (byte)'a';
    public const byte BrokerRequest = (byte)'B';
    public const byte BrokerAnswer = (byte)'b';
    public const byte DiscoveryRequest = (byte)'D';
    public const byte DiscoveryAnswer = (byte)'d';

    public const int TagSize = 16;

    // HKDF purposes: one key per use of the site key.
    internal const string ChunkPurpose = "orvane v1 stream chunk";
    internal const string TextPurpose = "orvane v1 console text";
    internal const string ConnectionPurpose = "orvane v1 connection proof";
    internal const string OrdersToServicePurpose = "orvane v1 orders console to service";
    internal const string OrdersToConsolePurpose = "orvane v1 orders service to console";
    internal const string ExchangePurpose = "orvane v1 announcement broker discovery";

    public static void WriteMark(Span<byte> destination, byte kind)
    {
        destination[0] = Lead;
        destination[1] = (byte)'O';
        destination[2] = (byte)'K';
        destination[3] = kind;
    }

    /// <summary>True when <paramref name="message"/> starts with the mark of <paramref name="kind"/>.</summary>
    public static bool HasMark(ReadOnlySpan<byte> message, byte kind) =>
        message.Length >= MarkSize && message[0] == Lead && message[1] == (byte)'O' && message[2] == (byte)'K' && message[3] == kind;

    /// <summary>True for any keyed message, whatever its kind: what a keyed peer uses to tell keyed from plain traffic.</summary>
    public static bool IsKeyed(ReadOnlySpan<byte> message) =>
        message.Length >= MarkSize && message[0] == Lead && message[1] == (byte)'O' && message[2] == (byte)'K';

    /// <summary>The 12-byte AES-GCM nonce: a 4-byte sender id, then a 64-bit counter, both little-endian.</summary>
    internal static void WriteNonce(Span<byte> nonce, uint senderId, ulong counter)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(nonce, senderId);
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }
}
