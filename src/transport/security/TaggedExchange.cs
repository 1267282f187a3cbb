using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Qelvo.Security;

/// <summary>
/// The keyed form of the announcement, broker and discovery datagrams and of their answers, read and written only
/// here:
/// <code>
/// offset  size  field
///  0      4     mark C1 'O' 'K' kind  (A/a announcement and reply, B/b broker, D/d discovery)
///  4      8     timestamp, Unix milliseconds of the sender's clock, little-endian
/// 12      8     nonce: random in a request; in an answer, the nonce of the request it answers
/// 20      n     body, the plain exchange's bytes (device name, "NONE", "last: mm:ss", a stream number ...)
/// 20+n   16     the first 16 bytes of HMAC-SHA256 over bytes 0 to 19+n
/// </code>
/// The body stays readable: nothing in these exchanges is secret, only who sent them. A request passes when its
/// tag is good, its timestamp lies within <see cref="MaxSkew"/> of this host's clock and its nonce was not seen in
/// that time, so a recording stops working after <see cref="MaxSkew"/> and cannot be replayed within it. An
/// answer passes only for the request this host made, whatever the clocks say.
/// </summary>
public sealed class TaggedExchange
{
    public const int HeaderSize = KeyedWire.MarkSize + 8 + 8;
    public const int Overhead = HeaderSize + KeyedWire.TagSize;
    public const int MaxBodyBytes = 1024;

    /// <summary>Nonces remembered at once: 255 devices asking every second for twice the skew, with room to spare.</summary>
    public const int MaxRemembered = 65536;

    private readonly byte[] _key;
    private readonly TimeProvider _clock;
    private readonly Dictionary<ulong, long> _seen = new();
    private readonly Lock _gate = new();

    public TaggedExchange(SiteKey key, TimeProvider clock, TimeSpan? maxSkew = null)
    {
        _key = key.Derive(KeyedWire.ExchangePurpose);
        _clock = clock;
        MaxSkew = maxSkew ?? TimeSpan.FromSeconds(60);
    }

    public TimeSpan MaxSkew { get; }

    public static bool IsRequestKind(byte kind) => kind is KeyedWire.Announcement or KeyedWire.BrokerRequest or KeyedWire.DiscoveryRequest;

    public static bool IsAnswerKind(byte kind) => kind is KeyedWire.AnnouncementReply or KeyedWire.BrokerAnswer or KeyedWire.DiscoveryAnswer;

    /// <summary>
    /// The body of a message as it stands, unchecked and null when it is too short to hold one: for a log line about
    /// a refused message (the name a device announced), never for anything to act on.
    /// </summary>
    public static byte[]? PeekBody(ReadOnlySpan<byte> message) =>
        KeyedWire.IsKeyed(message) && message.Length >= Overhead ? message[HeaderSize..^KeyedWire.TagSize].ToArray() : null;

    /// <summary>The sender's timestamp as it stands, unchecked; as <see cref="PeekBody"/>, for log lines only.</summary>
    public static long? PeekStamp(ReadOnlySpan<byte> message) =>
        KeyedWire.IsKeyed(message) && message.Length >= Overhead ? BinaryPrimitives.ReadInt64LittleEndian(message[KeyedWire.MarkSize..]) : null;

    /// <summary>A new request; null when <paramref name="kind"/> is not a request's or the body is over <see cref="MaxBodyBytes"/>.</summary>
    public byte[]? Request(byte kind, ReadOnlySpan<byte> body, out ulong nonce)
    {
        nonce = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8));
        return IsRequestKind(kind) ? Build(kind, nonce, body) : null;
    }

    /// <summary>The answer to the request of <paramref name="requestNonce"/>; null as for <see cref="Request"/>.</summary>
    public byte[]? Answer(byte kind, ulong requestNonce, ReadOnlySpan<byte> body) =>
        IsAnswerKind(kind) ? Build(kind, requestNonce, body) : null;

    /// <summary>Thread-safe: the broker and the announcement listener may share one.</summary>
    public KeyedRefusal TryOpenRequest(byte kind, ReadOnlySpan<byte> message, out byte[] body, out ulong nonce)
    {
        var refusal = Verify(kind, message, out body, out nonce, out long stamp);
        if (refusal != KeyedRefusal.None) return refusal;
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        long skew = (long)MaxSkew.TotalMilliseconds;
        if (stamp < now - skew || stamp > now + skew) return Refuse(out body, KeyedRefusal.OutOfTime);
        lock (_gate)
        {
            if (_seen.ContainsKey(nonce)) return Refuse(out body, KeyedRefusal.Replayed);
            if (_seen.Count >= MaxRemembered) Prune(now);
            if (_seen.Count >= MaxRemembered) return Refuse(out body, KeyedRefusal.Replayed);
            // Past stamp + skew the clock check refuses it by itself, so the nonce need not be kept longer.
            _seen[nonce] = stamp + skew;
        }
        return KeyedRefusal.None;
    }

    public KeyedRefusal TryOpenAnswer(byte kind, ReadOnlySpan<byte> message, ulong requestNonce, out byte[] body)
    {
        var refusal = Verify(kind, message, out body, out ulong nonce, out _);
        if (refusal != KeyedRefusal.None) return refusal;
        return nonce == requestNonce ? KeyedRefusal.None : Refuse(out body, KeyedRefusal.Unasked);
    }

    private byte[]? Build(byte kind, ulong nonce, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBodyBytes) return null;
        var message = new byte[Overhead + body.Length];
        KeyedWire.WriteMark(message, kind);
        BinaryPrimitives.WriteInt64LittleEndian(message.AsSpan(KeyedWire.MarkSize), _clock.GetUtcNow().ToUnixTimeMilliseconds());
        BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(KeyedWire.MarkSize + 8), nonce);
        body.CopyTo(message.AsSpan(HeaderSize));
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_key, message.AsSpan(0, HeaderSize + body.Length), mac);
        mac[..KeyedWire.TagSize].CopyTo(message.AsSpan(HeaderSize + body.Length));
        return message;
    }

    private KeyedRefusal Verify(byte kind, ReadOnlySpan<byte> message, out byte[] body, out ulong nonce, out long stamp)
    {
        body = Array.Empty<byte>();
        nonce = 0;
        stamp = 0;
        if (!KeyedWire.HasMark(message, kind)) return KeyedRefusal.NotKeyed;
        if (message.Length < Overhead || message.Length - Overhead > MaxBodyBytes) return KeyedRefusal.BadLength;
        int signed = message.Length - KeyedWire.TagSize;
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_key, message[..signed], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac[..KeyedWire.TagSize], message[signed..])) return KeyedRefusal.BadTag;
        stamp = BinaryPrimitives.ReadInt64LittleEndian(message[KeyedWire.MarkSize..]);
        nonce = BinaryPrimitives.ReadUInt64LittleEndian(message[(KeyedWire.MarkSize + 8)..]);
        body = message[HeaderSize..signed].ToArray();
        return KeyedRefusal.None;
    }

    private void Prune(long now)
    {
        List<ulong>? expired = null;
        foreach (var (n, until) in _seen)
            if (until < now) (expired ??= new()).Add(n);
        if (expired != null)
            foreach (var n in expired) _seen.Remove(n);
    }

    private static KeyedRefusal Refuse(out byte[] body, KeyedRefusal why)
    {
        body = Array.Empty<byte>();
        return why;
    }
}
