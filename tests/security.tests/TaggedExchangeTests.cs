/*
 * Covers single request and answer messages authenticated with the site key, for announcements,
 * broker requests and discovery. Request returns a message and its nonce; TryOpenRequest checks it
 * and passes the nonce on, Answer binds the reply to it, and TryOpenAnswer accepts the reply only
 * for the nonce that the asker kept. The exchanges in a test share one ManualClock, so moving it
 * changes the receiver's time while the stamp already in a request stays as it was.
 */
using System.Text;

namespace Qelvo.Security.Tests;

public sealed class TaggedExchangeTests
{
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Fixes the accepted clock difference at 60 seconds, which the 59 and 61 second cases below
    /// rely on.
    /// </summary>
    private TaggedExchange Exchange(SiteKey? key = null) => new(key ?? Keys.Site, _clock, TimeSpan.FromSeconds(60));

    public static TheoryData<byte, byte, string, string> Pairs => new()
    {
        { KeyedWire.Announcement, KeyedWire.AnnouncementReply, "headset-07", "NONE" },
        { KeyedWire.BrokerRequest, KeyedWire.BrokerAnswer, "last: 07:42", "40037" },
        { KeyedWire.DiscoveryRequest, KeyedWire.DiscoveryAnswer, "last: 00:00", "40001" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_request_and_its_answer_pass_once_between_holders_of_the_key(byte requestKind, byte answerKind, string body, string reply)
    {
        var device = Exchange();
        var console = Exchange();

        var request = device.Request(requestKind, Encoding.ASCII.GetBytes(body), out ulong nonce);
        Assert.Equal(KeyedRefusal.None, console.TryOpenRequest(requestKind, request, out var got, out ulong heard));
        Assert.Equal(body, Encoding.ASCII.GetString(got));
        Assert.Equal(KeyedRefusal.Replayed, console.TryOpenRequest(requestKind, request, out _, out _));

        var answer = console.Answer(answerKind, heard, Encoding.ASCII.GetBytes(reply))!;
        Assert.Equal(KeyedRefusal.None, device.TryOpenAnswer(answerKind, answer, nonce, out got));
        Assert.Equal(reply, Encoding.ASCII.GetString(got));
        // The answer is genuine but belongs to another question, so the refusal is Unasked and not
        // BadTag. The value nonce + 1 differs from nonce even if it wraps to zero.
        Assert.Equal(KeyedRefusal.Unasked, device.TryOpenAnswer(answerKind, answer, nonce + 1, out _));
        // An authentic answer offered under a kind other than the expected one counts as not
        // keyed.
        Assert.Equal(KeyedRefusal.NotKeyed, device.TryOpenAnswer(requestKind, answer, nonce, out _));
    }

    [Fact]
    public void Every_single_bit_flip_of_a_request_is_refused()
    {
        var request = Exchange().Request(KeyedWire.Announcement, "headset-07"u8, out _)!;
        var console = Exchange();

        foreach (var (bit, flipped) in Keys.EveryBitFlip(request))
            Assert.True(console.TryOpenRequest(KeyedWire.Announcement, flipped, out _, out _) != KeyedRefusal.None, $"bit {bit}");
        // Many of the flipped copies carried the genuine nonce. The original still passes, so a
        // nonce may be remembered only after the message has been verified.
        Assert.Equal(KeyedRefusal.None, console.TryOpenRequest(KeyedWire.Announcement, request, out _, out _));
    }

    [Theory]
    [InlineData(-61, KeyedRefusal.OutOfTime)]
    [InlineData(-59, KeyedRefusal.None)]
    [InlineData(59, KeyedRefusal.None)]
    [InlineData(61, KeyedRefusal.OutOfTime)]
    public void A_request_passes_only_while_its_timestamp_is_near_the_receivers_clock(int receiverAheadSeconds, KeyedRefusal expected)
    {
        var request = Exchange().Request(KeyedWire.BrokerRequest, "last: 07:42"u8, out _)!;
        // The request is already stamped, so this moves only the receiver. A negative value puts
        // the request in the receiver's future, and the limit applies on both sides.
        _clock.Now += TimeSpan.FromSeconds(receiverAheadSeconds);

        Assert.Equal(expected, Exchange().TryOpenRequest(KeyedWire.BrokerRequest, request, out _, out _));
    }

    [Fact]
    public void A_recording_replayed_just_before_it_expires_is_still_refused_and_memory_is_pruned()
    {
        var console = Exchange();
        var recorded = Exchange().Request(KeyedWire.Announcement, "headset-07"u8, out _)!;
        Assert.Equal(KeyedRefusal.None, console.TryOpenRequest(KeyedWire.Announcement, recorded, out _, out _));

        _clock.Now += TimeSpan.FromSeconds(59);
        // After 59 seconds the timestamp is still acceptable, so only the remembered nonce refuses
        // the recording. At 61 seconds the timestamp does so by itself, and the nonce need not be
        // kept any longer.
        Assert.Equal(KeyedRefusal.Replayed, console.TryOpenRequest(KeyedWire.Announcement, recorded, out _, out _));
        _clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal(KeyedRefusal.OutOfTime, console.TryOpenRequest(KeyedWire.Announcement, recorded, out _, out _));
    }

    [Fact]
    public void Requests_and_answers_under_another_key_or_plain_are_refused()
    {
        var stranger = Exchange(Keys.Other);
        var console = Exchange();
        var device = Exchange();
        // Only the nonce is needed here. The stranger answers with the right one below, so its
        // answer fails on the tag and not as Unasked.
        device.Request(KeyedWire.BrokerRequest, "last: 07:42"u8, out ulong nonce);

        Assert.Equal(KeyedRefusal.BadTag, console.TryOpenRequest(KeyedWire.Announcement, stranger.Request(KeyedWire.Announcement, "x"u8, out _)!, out _, out _));
        Assert.Equal(KeyedRefusal.BadTag, device.TryOpenAnswer(KeyedWire.BrokerAnswer, stranger.Answer(KeyedWire.BrokerAnswer, nonce, "40037"u8)!, nonce, out _));
        Assert.Equal(KeyedRefusal.NotKeyed, console.TryOpenRequest(KeyedWire.Announcement, "headset-07"u8, out _, out _));
        Assert.Equal(KeyedRefusal.NotKeyed, device.TryOpenAnswer(KeyedWire.BrokerAnswer, "40037"u8, nonce, out _));
        // A complete four-byte mark with one byte after it: recognised as keyed, but too short to
        // hold the rest of a message.
        Assert.Equal(KeyedRefusal.BadLength, console.TryOpenRequest(KeyedWire.Announcement, [0xC1, (byte)'O', (byte)'K', KeyedWire.Announcement, 1], out _, out _));
    }

    [Fact]
    public void Nothing_is_built_for_a_wrong_kind_or_an_oversized_body()
    {
        var exchange = Exchange();
        // Request builds only request kinds and Answer only answer kinds; the other way round
        // gives null. The body limit is inclusive, as the last two lines show.
        Assert.Null(exchange.Request(KeyedWire.BrokerAnswer, "x"u8, out _));
        Assert.Null(exchange.Answer(KeyedWire.BrokerRequest, 1, "x"u8));
        Assert.Null(exchange.Request(KeyedWire.Announcement, new byte[TaggedExchange.MaxBodyBytes + 1], out _));
        Assert.NotNull(exchange.Request(KeyedWire.Announcement, new byte[TaggedExchange.MaxBodyBytes], out _));
    }

    [Fact]
    public void The_tag_does_not_depend_on_the_routing_of_the_datagram_but_the_kind_is_bound()
    {
        var request = Exchange().Request(KeyedWire.Announcement, "headset-07"u8, out _)!;
        var relabelled = (byte[])request.Clone();
        // Byte 3 of the mark is the kind. Changing it to match the kind asked for gets past the
        // kind check, so the refusal shows that the tag covers the kind as well.
        relabelled[3] = KeyedWire.DiscoveryRequest;

        Assert.Equal(KeyedRefusal.BadTag, Exchange().TryOpenRequest(KeyedWire.DiscoveryRequest, relabelled, out _, out _));
    }
}
