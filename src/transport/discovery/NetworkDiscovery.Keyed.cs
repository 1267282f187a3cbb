using System.Net.Sockets;
using System.Text;
using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// The keyed discovery service: with a site key a client's request is a tagged exchange around the plain request
/// ("last: mm:ss"), and it takes only the answer echoing that request's nonce; a server answers only a request that
/// passes, with the port inside a tagged answer. Without a key, nothing here runs.
/// </summary>
public sealed partial class NetworkDiscovery
{
    /// <summary>The site key, taken when the component is made; null speaks the plain protocol. Set before start.</summary>
    public SiteKey? SiteKey = SiteKeySettings.Key;

    private TaggedExchange? _exchange;
    private KeyedRefusalLog? _refusals;

    /// <summary>Keyed requests (server) or answers (client) refused since the start.</summary>
    public long RefusedCount => _refusals?.Count ?? 0;

    private TaggedExchange Exchange(SiteKey key) => _exchange ??= new TaggedExchange(key, TimeProvider.System);

    private void Refused(string sender, KeyedRefusal why, string what, ReadOnlySpan<byte> message) =>
        (_refusals ??= new KeyedRefusalLog("NetworkDiscovery: " + what)).Refused(sender, why, KeyedRefusalLog.ClockDetail(why, message));

    /// <summary>Server: the answer to one request, or null for none (keyed, when the request does not pass).</summary>
    private byte[]? AnswerTo(ReadOnlySpan<byte> datagram, string address)
    {
        var key = SiteKey;
        if (key == null)
        {
            TakeRequest(_serverRun, address, datagram);
            return Answer();
        }
        var exchange = Exchange(key);
        var refusal = exchange.TryOpenRequest(KeyedWire.DiscoveryRequest, datagram, out var body, out var nonce);
        if (refusal != KeyedRefusal.None)
        {
            Refused(address, refusal, "a request", datagram);
            return null;
        }
        TakeRequest(_serverRun, address, body);
        return exchange.Answer(KeyedWire.DiscoveryAnswer, nonce, Answer());
    }

    /// <summary>Client: the request of one pass, keyed when there is a key; <paramref name="nonce"/> is its nonce then.</summary>
    private byte[] RequestOfPass(string text, out ulong nonce)
    {
        nonce = 0;
        var plain = Encoding.UTF8.GetBytes(text);
        return SiteKey is { } key ? Exchange(key).Request(KeyedWire.DiscoveryRequest, plain, out nonce)! : plain;
    }

    /// <summary>Client, keyed: the plain answer inside a keyed one, or false when it is not the answer to <paramref name="nonce"/>.</summary>
    private bool TryOpenAnswer(SiteKey key, ReadOnlySpan<byte> answer, ulong nonce, string from, out byte[] body)
    {
        var refusal = Exchange(key).TryOpenAnswer(KeyedWire.DiscoveryAnswer, answer, nonce, out body);
        if (refusal == KeyedRefusal.None) return true;
        Refused(from, refusal, "an answer", answer);
        return false;
    }
}
