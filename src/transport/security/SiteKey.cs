using System.Security.Cryptography;
using System.Text;

namespace Qelvo.Security;

/// <summary>
/// The 32 random bytes a site's console, services and devices share. The bytes never leave this type: every
/// use goes through <see cref="Derive"/>, so each purpose (chunks, texts, orders, announcements) has its own key,
/// and a text or a log line can only ever show <see cref="ToString"/>, which names no byte of the key.
/// </summary>
public sealed class SiteKey
{
    public const int Size = 32;

    private const string FingerprintLabel = "orvane site key fingerprint v1";

    private readonly byte[] _key;

    private SiteKey(byte[] key) => _key = key;

    /// <summary>A copy of <paramref name="bytes"/>; null unless it is exactly <see cref="Size"/> bytes.</summary>
    public static SiteKey? FromBytes(ReadOnlySpan<byte> bytes) => bytes.Length == Size ? new SiteKey(bytes.ToArray()) : null;

    public static SiteKey CreateRandom() => new(RandomNumberGenerator.GetBytes(Size));

    /// <summary>
    /// Eight hex digits that tell two hosts' keys apart without revealing them: the first 4 bytes of SHA-256 over a
    /// fixed label and the key. 32 bits of a hash say nothing usable about 256 random bits, and two consoles that
    /// show different fingerprints certainly hold different keys.
    /// </summary>
    public string Fingerprint
    {
        get
        {
            var label = Encoding.ASCII.GetBytes(FingerprintLabel);
            var input = new byte[label.Length + Size];
            label.CopyTo(input, 0);
            _key.CopyTo(input, label.Length);
            var hash = SHA256.HashData(input);
            CryptographicOperations.ZeroMemory(input);
            return Convert.ToHexStringLower(hash, 0, 4);
        }
    }

    /// <summary>
    /// HKDF-SHA256 of the key into <paramref name="output"/> for one <paramref name="purpose"/>, with an optional salt
    /// (the nonces of a session). Keys of different purposes or salts are unrelated, so a tag made for one is
    /// worthless for any other.
    /// </summary>
    internal void Derive(string purpose, ReadOnlySpan<byte> salt, Span<byte> output) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, _key, output, salt, Encoding.ASCII.GetBytes(purpose));

    internal byte[] Derive(string purpose, ReadOnlySpan<byte> salt = default)
    {
        var output = new byte[Size];
        Derive(purpose, salt, output);
        return output;
    }

    /// <summary>The file form: one line of base64.</summary>
    internal string ToBase64Line() => Convert.ToBase64String(_key) + "\n";

    internal bool SameBytes(SiteKey other) => CryptographicOperations.FixedTimeEquals(_key, other._key);

    public override string ToString() => "site key present (fingerprint " + Fingerprint + ")";
}
