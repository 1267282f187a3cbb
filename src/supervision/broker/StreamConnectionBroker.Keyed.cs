using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor;

/// <summary>
/// The keyed broker. A keyed device's request is a tagged exchange whose body is its run (8 bytes) and then the plain
/// request ("last: mm:ss"); it takes only an answer echoing that request's nonce. A keyed console answers only a
/// request that passes, takes the device's run from it for the sealing of its texts, and gives an unregistered
/// device no answer at all (the empty answer is plain traffic). Without a key, nothing here runs.
/// </summary>
public sealed partial class StreamConnectionBroker
{
    /// <summary>The site key, taken when the broker is made; null speaks the plain protocol. Set before start.</summary>
    public SiteKey? m_SiteKey = SiteKeySettings.Key;

    /// <summary>Client role: the run this device tells the console, the one its stream client opens texts for.</summary>
    public DeviceRun m_Run = DeviceRuns.ThisProcess;

    /// <summary>Server role: where the devices' runs go; by default the seals the stream server of this process uses.</summary>
    public ConsoleTextSeals? m_TextSeals;

    private TaggedExchange? _exchange;
    private KeyedRefusalLog? _refusals;

    /// <summary>Keyed requests (server role) or answers (client role) refused since the start.</summary>
    public long RefusedCount => _refusals?.Count ?? 0;

    private TaggedExchange Exchange(SiteKey key) => _exchange ??= new TaggedExchange(key, TimeProvider.System);

    private ConsoleTextSeals? TextSeals => m_TextSeals ??= ConsoleTextSeals.For(m_SiteKey);

    private void Refused(string sender, KeyedRefusal why, string what, ReadOnlySpan<byte> message) =>
        (_refusals ??= new KeyedRefusalLog("StreamConnectionBroker: " + what)).Refused(sender, why, KeyedRefusalLog.ClockDetail(why, message));

    /// <summary>Client role: the request of one pass, keyed; its nonce is kept for the answer.</summary>
    private static byte[] KeyedRequest(TaggedExchange exchange, DeviceRun run, string requestText, out ulong nonce)
    {
        var text = AsciiText.GetBytes(requestText);
        var body = new byte[DeviceRun.Size + text.Length];
        run.Write(body);
        text.CopyTo(body, DeviceRun.Size);
        return exchange.Request(KeyedWire.BrokerRequest, body, out nonce)!;
    }

    /// <summary>
    /// Server role, on the receiving thread: the keyed answer to send back, or null for none. The request's run is
    /// handed to the text seals before the answer goes, so a device's first text after its label is sealed for it.
    /// </summary>
    private byte[]? KeyedAnswer(SiteKey key, ReadOnlySpan<byte> datagram, string ip)
    {
        var exchange = Exchange(key);
        var refusal = exchange.TryOpenRequest(KeyedWire.BrokerRequest, datagram, out var body, out var nonce);
        if (refusal == KeyedRefusal.None && body.Length < DeviceRun.Size) refusal = KeyedRefusal.BadLength;
        if (refusal != KeyedRefusal.None)
        {
            Refused(ip, refusal, "a request", datagram);
            return null;
        }
        var run = DeviceRun.Read(body);
        if (TextSeals?.SetRun(ip, run) == true) DebugLog($"StreamConnectionBroker : {ip} told a new run; texts to it are sealed for that run");
        var answer = TakeRequest(body.AsSpan(DeviceRun.Size), ip, fromCallback: _callbackServerRuns);
        return answer.Length == 0 ? null : exchange.Answer(KeyedWire.BrokerAnswer, nonce, AsciiText.GetBytes(answer));
    }
}
