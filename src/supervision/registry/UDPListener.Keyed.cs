using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor;

/// <summary>
/// With a site key, only announcements tagged with it are registered and answered, and the answer echoes the
/// announcement's nonce so that its service can tell this console from one that merely saw the announcement.
/// </summary>
public sealed partial class UDPListener
{
    /// <summary>Addresses whose "Not paired" line was written; past this many, newcomers are not remembered.</summary>
    public const int MaxNotPairedRemembered = 4096;

    /// <summary>The key announcements must carry; null, the plain protocol. Taken when the listener is made.</summary>
    public SiteKey? SiteKey { get; set; } = SiteKeySettings.Key;

    /// <summary>
    /// Raised on the main thread for each announcement of a service that is not paired (plain, or holding another
    /// key), with IP + ";" + why + ";" + device name: what a console may list as "Not paired". Nothing is registered.
    /// </summary>
    public StringEvent GetNotPaired_Event = new();

    /// <summary>Announcements refused for anything but coming from an unpaired service (replays, stale clocks, odd sizes).</summary>
    public PeerRefusalLog Refusals { get; } = new("UDPListener : ");

    // Receive thread only.
    private TaggedExchange? _exchange;
    private SiteKey? _exchangeKey;
    private readonly HashSet<uint> _notPaired = new();

    /// <summary>The answer to send, or null when the announcement is refused.</summary>
    private byte[]? TakeKeyedAnnouncement(SiteKey key, ReadOnlySpan<byte> datagram, string ip)
    {
        if (_exchange == null || _exchangeKey != key)
        {
            _exchange = new TaggedExchange(key, TimeProvider.System);
            _exchangeKey = key;
        }
        var refusal = _exchange.TryOpenRequest(KeyedWire.Announcement, datagram, out var body, out var nonce);
        if (refusal != KeyedRefusal.None)
        {
            NoteRefused(datagram, ip, refusal);
            return null;
        }
        var reply = TakeAnnouncement(body, ip);
        return _exchange.Answer(KeyedWire.AnnouncementReply, nonce, AsciiText.GetBytes(reply));
    }

    private void NoteRefused(ReadOnlySpan<byte> datagram, string ip, KeyedRefusal refusal)
    {
        bool plain = !KeyedWire.IsKeyed(datagram);
        if (plain || (refusal == KeyedRefusal.BadTag && KeyedWire.HasMark(datagram, KeyedWire.Announcement)))
        {
            NoteNotPaired(datagram, ip, plain);
            return;
        }
        var detail = refusal switch
        {
            KeyedRefusal.OutOfTime when TaggedExchange.PeekStamp(datagram) is { } stamp =>
                $"its clock is {(stamp - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) / 1000.0:+0.#;-0.#} s off this console's",
            KeyedRefusal.NotKeyed => "a keyed message, but no announcement",
            _ => string.Empty,
        };
        Refusals.Note(ip, refusal, detail);
    }

    // The log line once per device address: an unpaired service announces every second, and one line says all
    // there is to say.
    private void NoteNotPaired(ReadOnlySpan<byte> datagram, string ip, bool plain)
    {
        ReadOnlySpan<byte> name = plain ? datagram : TaggedExchange.PeekBody(datagram) ?? [];
        var deviceName = AsciiText.GetString(name[..Math.Min(name.Length, MaxDeviceNameLength)]);
        var why = plain ? NotPairedPlain : NotPairedOtherKey;
        Loom.QueueOnMainThread(() =>
        {
            if (IsAlive) GetNotPaired_Event.Invoke(ip + ";" + why + ";" + deviceName);
        });
        if (!QvAddress.TryParse(ip, out var address) || _notPaired.Contains(address)) return;
        if (_notPaired.Count < MaxNotPairedRemembered) _notPaired.Add(address);
        Log.Warning("Not paired : " + LogText.Sanitize(ip) + " [" + LogText.Sanitize(deviceName) + "], " + why + "; it is not registered");
    }

    public const string NotPairedPlain = "its service speaks the plain protocol";
    public const string NotPairedOtherKey = "its service holds another site key";
}
