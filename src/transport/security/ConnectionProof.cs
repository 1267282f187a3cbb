using System.Security.Cryptography;
using System.Text;

namespace Qelvo.Security;

/// <summary>
/// The challenge and answer that open a keyed TCP command connection, read and written only here. Each message is
/// one body of the connection's framing:
/// <code>
/// Hello      console → service   mark C1 'O' 'K' 'H' | console nonce (16)                       20 bytes
/// Challenge  service → console   mark C1 'O' 'K' 'Q' | service nonce (16) | service proof (32)  52 bytes
/// Answer     console → service   mark C1 'O' 'K' 'R' | console proof (32)                       36 bytes
/// </code>
/// A proof is HMAC-SHA256, under a key derived from the site key for this use alone, of a role label ("service" or
/// "console"), the connection label and both nonces. Only random nonces and proofs cross the network; the labels
/// keep a proof from being reflected back as the other side's. The orders of the connection are then sealed with
/// two keys derived from the site key with both nonces as salt, one per direction, so nothing recorded on one
/// connection means anything on another.
/// </summary>
public static class ConnectionProof
{
    public const int NonceSize = 16;
    public const int ProofSize = 32;
    public const int HelloSize = KeyedWire.MarkSize + NonceSize;
    public const int ChallengeSize = KeyedWire.MarkSize + NonceSize + ProofSize;
    public const int AnswerSize = KeyedWire.MarkSize + ProofSize;

    private const string ConnectionLabel = "orvane v1 command connection";

    internal static byte[] Proof(SiteKey key, string role, ReadOnlySpan<byte> consoleNonce, ReadOnlySpan<byte> serviceNonce)
    {
        var proofKey = key.Derive(KeyedWire.ConnectionPurpose);
        var label = Encoding.ASCII.GetBytes(role + "|" + ConnectionLabel);
        var input = new byte[label.Length + 2 * NonceSize];
        label.CopyTo(input, 0);
        consoleNonce.CopyTo(input.AsSpan(label.Length));
        serviceNonce.CopyTo(input.AsSpan(label.Length + NonceSize));
        var proof = HMACSHA256.HashData(proofKey, input);
        CryptographicOperations.ZeroMemory(proofKey);
        return proof;
    }

    internal static OrderChannel Channel(SiteKey key, ReadOnlySpan<byte> consoleNonce, ReadOnlySpan<byte> serviceNonce, bool console)
    {
        Span<byte> salt = stackalloc byte[2 * NonceSize];
        consoleNonce.CopyTo(salt);
        serviceNonce.CopyTo(salt[NonceSize..]);
        var toService = key.Derive(KeyedWire.OrdersToServicePurpose, salt);
        var toConsole = key.Derive(KeyedWire.OrdersToConsolePurpose, salt);
        var channel = console ? new OrderChannel(toService, toConsole) : new OrderChannel(toConsole, toService);
        CryptographicOperations.ZeroMemory(toService);
        CryptographicOperations.ZeroMemory(toConsole);
        return channel;
    }
}

/// <summary>The console's side: send <see cref="Hello"/>, check the service's challenge, send the answer, then use the channel.</summary>
public sealed class ConsoleHandshake
{
    private readonly SiteKey _key;
    private readonly byte[] _nonce = RandomNumberGenerator.GetBytes(ConnectionProof.NonceSize);

    public ConsoleHandshake(SiteKey key) => _key = key;

    public byte[] Hello()
    {
        var hello = new byte[ConnectionProof.HelloSize];
        KeyedWire.WriteMark(hello, KeyedWire.Hello);
        _nonce.CopyTo(hello, KeyedWire.MarkSize);
        return hello;
    }

    /// <summary>
    /// Checks that the service proved it holds the key; then <paramref name="answer"/> is to be sent and
    /// <paramref name="channel"/> carries the connection's orders. Refused: drop the connection, send nothing more.
    /// </summary>
    public KeyedRefusal TryAnswer(ReadOnlySpan<byte> challenge, out byte[] answer, out OrderChannel? channel)
    {
        answer = Array.Empty<byte>();
        channel = null;
        if (!KeyedWire.HasMark(challenge, KeyedWire.Challenge)) return KeyedRefusal.NotKeyed;
        if (challenge.Length != ConnectionProof.ChallengeSize) return KeyedRefusal.BadLength;
        var serviceNonce = challenge.Slice(KeyedWire.MarkSize, ConnectionProof.NonceSize);
        var expected = ConnectionProof.Proof(_key, "service", _nonce, serviceNonce);
        if (!CryptographicOperations.FixedTimeEquals(expected, challenge[(KeyedWire.MarkSize + ConnectionProof.NonceSize)..]))
            return KeyedRefusal.BadTag;
        answer = new byte[ConnectionProof.AnswerSize];
        KeyedWire.WriteMark(answer, KeyedWire.Answer);
        ConnectionProof.Proof(_key, "console", _nonce, serviceNonce).CopyTo(answer, KeyedWire.MarkSize);
        channel = ConnectionProof.Channel(_key, _nonce, serviceNonce, console: true);
        return KeyedRefusal.None;
    }
}

/// <summary>The service's side: answer a hello with a challenge, then accept orders only once the answer verified.</summary>
public sealed class ServiceHandshake
{
    private readonly SiteKey _key;
    private readonly byte[] _nonce = RandomNumberGenerator.GetBytes(ConnectionProof.NonceSize);
    private byte[]? _consoleNonce;

    public ServiceHandshake(SiteKey key) => _key = key;

    /// <summary>The challenge for <paramref name="hello"/>; one per connection (a second hello is refused).</summary>
    public KeyedRefusal TryChallenge(ReadOnlySpan<byte> hello, out byte[] challenge)
    {
        challenge = Array.Empty<byte>();
        if (_consoleNonce != null) return KeyedRefusal.Replayed;
        if (!KeyedWire.HasMark(hello, KeyedWire.Hello)) return KeyedRefusal.NotKeyed;
        if (hello.Length != ConnectionProof.HelloSize) return KeyedRefusal.BadLength;
        _consoleNonce = hello[KeyedWire.MarkSize..].ToArray();
        challenge = new byte[ConnectionProof.ChallengeSize];
        KeyedWire.WriteMark(challenge, KeyedWire.Challenge);
        _nonce.CopyTo(challenge, KeyedWire.MarkSize);
        ConnectionProof.Proof(_key, "service", _consoleNonce, _nonce).CopyTo(challenge, KeyedWire.MarkSize + ConnectionProof.NonceSize);
        return KeyedRefusal.None;
    }

    public KeyedRefusal TryAccept(ReadOnlySpan<byte> answer, out OrderChannel? channel)
    {
        channel = null;
        if (_consoleNonce == null) return KeyedRefusal.Unasked;
        if (!KeyedWire.HasMark(answer, KeyedWire.Answer)) return KeyedRefusal.NotKeyed;
        if (answer.Length != ConnectionProof.AnswerSize) return KeyedRefusal.BadLength;
        var expected = ConnectionProof.Proof(_key, "console", _consoleNonce, _nonce);
        if (!CryptographicOperations.FixedTimeEquals(expected, answer[KeyedWire.MarkSize..])) return KeyedRefusal.BadTag;
        channel = ConnectionProof.Channel(_key, _consoleNonce, _nonce, console: false);
        return KeyedRefusal.None;
    }
}
