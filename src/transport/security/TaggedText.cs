using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Qelvo.Security;

/// <summary>
/// The keyed form of one console-to-device text ("KILL", "UPDATE_QUALITY_...", tuning, custom commands, input
/// texts), read and written only here:
/// <code>
/// offset  size  field
///  0      4     mark C1 'O' 'K' 'T'
///  4      8     console session start, Unix milliseconds, little-endian
/// 12      4     console session random
/// 16      8     counter, little-endian, from 0 for each (session, device run)
/// 24      n     the text's UTF-8 bytes, AES-256-GCM encrypted
/// 24+n   16     GCM tag over the routing header, bytes 0-23 and the encrypted text
/// </code>
/// The key is HKDF of the site key with the console session and the device's run as salt, so a text made for one
/// device, or for an earlier run of it, opens nowhere else. The text is encrypted so that no plain device can find a
/// command in it, whatever its parser looks for.
/// </summary>
public static class TaggedText
{
    public const int HeaderSize = KeyedWire.MarkSize + ConsoleSession.Size + 8;
    public const int Overhead = HeaderSize + KeyedWire.TagSize;

    /// <summary>Longest text sealed or opened: more than any command, and a bound on what a receiver decrypts.</summary>
    public const int MaxTextBytes = 8192;

    internal static readonly UTF8Encoding Utf8 = new(false, false);

    /// <summary>The console session a text names, as it stands, unchecked; for a log line about a refused text only.</summary>
    public static ConsoleSession? PeekSession(ReadOnlySpan<byte> message) =>
        KeyedWire.HasMark(message, KeyedWire.Text) && message.Length >= HeaderSize ? ConsoleSession.Read(message[KeyedWire.MarkSize..]) : null;

    internal static AesGcm CreateCipher(SiteKey key, ConsoleSession session, DeviceRun run)
    {
        Span<byte> salt = stackalloc byte[ConsoleSession.Size + DeviceRun.Size];
        session.Write(salt);
        run.Write(salt[ConsoleSession.Size..]);
        Span<byte> k = stackalloc byte[SiteKey.Size];
        key.Derive(KeyedWire.TextPurpose, salt, k);
        var aes = new AesGcm(k, KeyedWire.TagSize);
        CryptographicOperations.ZeroMemory(k);
        return aes;
    }

    internal static void Nonce(Span<byte> nonce, ConsoleSession session, ulong counter) => KeyedWire.WriteNonce(nonce, session.Random, counter);

    internal static byte[] AssociatedData(ReadOnlySpan<byte> routingHeader, ReadOnlySpan<byte> message)
    {
        var ad = new byte[routingHeader.Length + HeaderSize];
        routingHeader.CopyTo(ad);
        message[..HeaderSize].CopyTo(ad.AsSpan(routingHeader.Length));
        return ad;
    }
}

/// <summary>The console's sealer of texts for one device run. Main thread only.</summary>
public sealed class TextSealer : IDisposable
{
    private readonly AesGcm _aes;
    private readonly ConsoleSession _session;
    private ulong _counter;

    public TextSealer(SiteKey key, ConsoleSession session, DeviceRun run)
    {
        _session = session;
        Run = run;
        _aes = TaggedText.CreateCipher(key, session, run);
    }

    public DeviceRun Run { get; }

    /// <summary>The sealed text; null when the text is longer than <see cref="TaggedText.MaxTextBytes"/>.</summary>
    public byte[]? Seal(ReadOnlySpan<byte> routingHeader, string text)
    {
        int n = TaggedText.Utf8.GetByteCount(text);
        if (n > TaggedText.MaxTextBytes) return null;
        var message = new byte[TaggedText.Overhead + n];
        KeyedWire.WriteMark(message, KeyedWire.Text);
        _session.Write(message.AsSpan(KeyedWire.MarkSize));
        ulong counter = _counter++;
        BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(KeyedWire.MarkSize + ConsoleSession.Size), counter);
        var plain = TaggedText.Utf8.GetBytes(text);
        Span<byte> nonce = stackalloc byte[12];
        TaggedText.Nonce(nonce, _session, counter);
        _aes.Encrypt(nonce, plain, message.AsSpan(TaggedText.HeaderSize, n), message.AsSpan(TaggedText.HeaderSize + n),
            TaggedText.AssociatedData(routingHeader, message));
        return message;
    }

    public void Dispose() => _aes.Dispose();
}

/// <summary>
/// A device's opener of console texts. It follows one console session: the newest one whose text verified. A text of
/// that session passes once per counter (within a window of reordering); a text of an older session, of another
/// device run, altered or without the key does not pass. Main thread only.
/// </summary>
public sealed class TextOpener : IDisposable
{
    private readonly SiteKey _key;
    private readonly DeviceRun _run;
    private ConsoleSession? _session;
    private AesGcm? _aes;
    private ReplayWindow _window = new(128);

    public TextOpener(SiteKey key, DeviceRun run)
    {
        _key = key;
        _run = run;
    }

    public ConsoleSession? Session => _session;

    public KeyedRefusal TryOpen(ReadOnlySpan<byte> routingHeader, ReadOnlySpan<byte> message, out string text)
    {
        text = string.Empty;
        if (!KeyedWire.HasMark(message, KeyedWire.Text)) return KeyedRefusal.NotKeyed;
        if (message.Length < TaggedText.Overhead || message.Length - TaggedText.Overhead > TaggedText.MaxTextBytes)
            return KeyedRefusal.BadLength;
        var session = ConsoleSession.Read(message[KeyedWire.MarkSize..]);
        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(message[(KeyedWire.MarkSize + ConsoleSession.Size)..]);

        bool current = _session == session;
        if (!current && _session is { } held && session.StartUnixMs <= held.StartUnixMs) return KeyedRefusal.StaleSession;
        if (current && !_window.CanAccept(counter)) return KeyedRefusal.Replayed;

        // A newer session is tried with a cipher of its own and adopted only once its text verified.
        var aes = current ? _aes! : TaggedText.CreateCipher(_key, session, _run);
        int n = message.Length - TaggedText.Overhead;
        var plain = new byte[n];
        Span<byte> nonce = stackalloc byte[12];
        TaggedText.Nonce(nonce, session, counter);
        try
        {
            aes.Decrypt(nonce, message.Slice(TaggedText.HeaderSize, n), message.Slice(TaggedText.HeaderSize + n, KeyedWire.TagSize), plain,
                TaggedText.AssociatedData(routingHeader, message));
        }
        catch (AuthenticationTagMismatchException)
        {
            if (!current) aes.Dispose();
            return KeyedRefusal.BadTag;
        }
        if (!current)
        {
            _aes?.Dispose();
            _aes = aes;
            _session = session;
            _window = new ReplayWindow(128);
        }
        _window.Accept(counter);
        text = TaggedText.Utf8.GetString(plain);
        return KeyedRefusal.None;
    }

    public void Dispose() => _aes?.Dispose();
}
