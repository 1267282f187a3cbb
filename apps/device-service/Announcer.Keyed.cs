using System.Net;
using Orvane.Supervisor;
using Qelvo.Security;

namespace Orvane.DeviceService;

/// <summary>
/// With a site key each announcement is a tagged request with a fresh nonce, and only an answer tagged with the key
/// and echoing the nonce of one of our recent announcements makes a console of its sender: a host that merely saw
/// an announcement cannot answer it as this site's console.
/// </summary>
internal sealed partial class Announcer
{
    /// <summary>Answers to this many of the latest announcements count, for a console that answers a little late.</summary>
    public const int RememberedAnnouncements = 4;

    private readonly TaggedExchange? _exchange;

    // Announcer thread only: the nonces of the latest announcements, newest at _next - 1.
    private readonly ulong[] _nonces = new ulong[RememberedAnnouncements];
    private int _next;
    private int _made;

    /// <summary>Answers refused, counted and logged at most once a second per sender.</summary>
    public PeerRefusalLog Refusals { get; }

    private byte[] TaggedAnnouncement(byte[] name)
    {
        // The console keeps a few hundred bytes of a name; the rest could not be tagged anyway.
        var body = name.AsSpan(0, Math.Min(name.Length, TaggedExchange.MaxBodyBytes));
        var request = _exchange!.Request(KeyedWire.Announcement, body, out var nonce)!;
        _nonces[_next] = nonce;
        _next = (_next + 1) % RememberedAnnouncements;
        _made = Math.Min(_made + 1, RememberedAnnouncements);
        return request;
    }

    /// <summary>The answer's text, or null when it is refused.</summary>
    private string? OpenTaggedAnswer(ReadOnlySpan<byte> datagram, IPAddress from)
    {
        var refusal = KeyedRefusal.Unasked;
        for (int i = 1; i <= _made && refusal == KeyedRefusal.Unasked; i++)
        {
            var nonce = _nonces[(_next - i + RememberedAnnouncements) % RememberedAnnouncements];
            refusal = _exchange!.TryOpenAnswer(KeyedWire.AnnouncementReply, datagram, nonce, out var body);
            if (refusal == KeyedRefusal.None) return AsciiText.GetString(body);
        }
        Refusals.Note(Normalise(from).ToString(), refusal, refusal switch
        {
            KeyedRefusal.NotKeyed => "a plain answer: not this site's console",
            KeyedRefusal.BadTag => "an answer made with another site key",
            KeyedRefusal.Unasked => "an answer to none of our latest announcements",
            _ => string.Empty,
        });
        return null;
    }
}
