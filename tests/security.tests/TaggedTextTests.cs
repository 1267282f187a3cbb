/*
 * Checks that a text command sealed by a TextSealer opens exactly once in a TextOpener, and that
 * altered, repeated, stale or foreign messages are refused. Each test builds both ends from a key
 * and a DeviceRun, with a ConsoleSession for the sealer, then passes sealed bytes to Open and
 * compares the KeyedRefusal. An opener remembers the session it accepted and the messages it has
 * seen, so the order of Open calls within a test is part of what is tested.
 */
using System.Text;

namespace Qelvo.Security.Tests;

public sealed class TaggedTextTests
{
    private static readonly DeviceRun Run = new(0x1122334455667788);
    private static readonly ConsoleSession Session = new(1_800_000_000_000, 0xCAFE);

    /// <summary>
    /// Without a routing argument this uses the same header the tests seal with, so only a caller
    /// that passes its own header tests a mismatch.
    /// </summary>
    private static KeyedRefusal Open(TextOpener opener, byte[] message, out string text, byte[]? routing = null) =>
        opener.TryOpen(routing ?? Keys.Routing, message, out text);

    [Theory]
    [InlineData("KILL")]
    [InlineData("UPDATE_QUALITY_ULTRA_LOW")]
    [InlineData("")]
    [InlineData("SET_NAME_Salle été_3")]
    public void A_tagged_text_opens_to_the_same_text_once(string text)
    {
        using var sealer = new TextSealer(Keys.Site, Session, Run);
        using var opener = new TextOpener(Keys.Site, Run);
        var message = sealer.Seal(Keys.Routing, text)!;

        Assert.Equal(KeyedRefusal.None, Open(opener, message, out var opened));
        Assert.Equal(text, opened);
        // The same bytes fail the second time, even for the empty text, because the first opening
        // used the message up.
        Assert.Equal(KeyedRefusal.Replayed, Open(opener, message, out _));
    }

    [Fact]
    public void Every_single_bit_flip_of_a_tagged_text_or_its_routing_header_is_refused()
    {
        using var sealer = new TextSealer(Keys.Site, Session, Run);
        using var opener = new TextOpener(Keys.Site, Run);
        var message = sealer.Seal(Keys.Routing, "KILL")!;

        // The flips go in before the genuine message is opened. Were it opened first, a flip could
        // be refused as a replay and prove nothing about the tag.
        foreach (var (bit, flipped) in Keys.EveryBitFlip(message))
            Assert.True(Open(opener, flipped, out _) != KeyedRefusal.None, $"bit {bit}");
        foreach (var (bit, flipped) in Keys.EveryBitFlip(Keys.Routing))
            Assert.True(Open(opener, message, out _, flipped) != KeyedRefusal.None, $"routing bit {bit}");

        // A flipped session start could have looked newer; none was adopted, so the genuine text still passes.
        Assert.Equal(KeyedRefusal.None, Open(opener, message, out var text));
        Assert.Equal("KILL", text);
    }

    [Fact]
    public void Texts_pass_out_of_order_inside_the_window_and_not_beyond_it()
    {
        using var sealer = new TextSealer(Keys.Site, Session, Run);
        using var opener = new TextOpener(Keys.Site, Run);
        var texts = Enumerable.Range(0, 200).Select(i => sealer.Seal(Keys.Routing, "T" + i)!).ToArray();

        Assert.Equal(KeyedRefusal.None, Open(opener, texts[3], out _));
        Assert.Equal(KeyedRefusal.None, Open(opener, texts[1], out _));
        // Accepting number 199 moves the window up to 72..199, which is 128 messages. Number 2 was
        // never opened but now lies below it and is reported as Replayed, while 199 - 127 = 72 is
        // the oldest that still passes.
        Assert.Equal(KeyedRefusal.None, Open(opener, texts[199], out _));
        Assert.Equal(KeyedRefusal.Replayed, Open(opener, texts[2], out _));
        Assert.Equal(KeyedRefusal.None, Open(opener, texts[199 - 127], out var text));
        Assert.Equal("T72", text);
    }

    [Fact]
    public void A_newer_console_session_takes_over_and_an_older_one_is_refused_for_good()
    {
        using var opener = new TextOpener(Keys.Site, Run);
        using var old = new TextSealer(Keys.Site, Session, Run);
        using var restarted = new TextSealer(Keys.Site, Session with { StartUnixMs = Session.StartUnixMs + 60_000, Random = 7 }, Run);
        // The twin has the same start time as the first session and differs only in Random, so it
        // is not newer and cannot take over.
        using var twin = new TextSealer(Keys.Site, Session with { Random = 8 }, Run);
        var recorded = old.Seal(Keys.Routing, "KILL")!;
        // Sealed before the takeover but never opened, so its later refusal comes from the session
        // and not from a replay.
        var recordedLater = old.Seal(Keys.Routing, "KILL")!;

        Assert.Equal(KeyedRefusal.None, Open(opener, recorded, out _));
        Assert.Equal(KeyedRefusal.StaleSession, Open(opener, twin.Seal(Keys.Routing, "KILL")!, out _));
        Assert.Equal(KeyedRefusal.None, Open(opener, restarted.Seal(Keys.Routing, "UPDATE_QUALITY_HIGH")!, out _));
        Assert.Equal(KeyedRefusal.StaleSession, Open(opener, recordedLater, out _));
        Assert.Equal(KeyedRefusal.None, Open(opener, restarted.Seal(Keys.Routing, "KILL")!, out _));
    }

    [Fact]
    public void A_text_for_another_device_run_or_under_another_key_is_refused()
    {
        using var opener = new TextOpener(Keys.Site, Run);
        using var forEarlierRun = new TextSealer(Keys.Site, Session, new DeviceRun(Run.Id + 1));
        using var stranger = new TextSealer(Keys.Other, Session, Run);

        Assert.Equal(KeyedRefusal.BadTag, Open(opener, forEarlierRun.Seal(Keys.Routing, "KILL")!, out _));
        Assert.Equal(KeyedRefusal.BadTag, Open(opener, stranger.Seal(Keys.Routing, "KILL")!, out _));
        Assert.Equal(KeyedRefusal.NotKeyed, Open(opener, Encoding.UTF8.GetBytes("KILL"), out _));
        // None of the three refused messages may leave a session behind in the opener.
        Assert.Null(opener.Session);
    }

    [Fact]
    public void A_device_without_keys_finds_no_command_in_a_tagged_text()
    {
        using var sealer = new TextSealer(Keys.Site, Session, Run);
        // Decodes the sealed bytes as a device without keys would. The leading replacement
        // character shows that the message does not begin with valid UTF-8, so no command can
        // match at the start, and the command words must not be readable further in either.
        var seenByPlainDevice = Encoding.UTF8.GetString(sealer.Seal(Keys.Routing, "UPDATE_QUALITY_HIGH")!);

        Assert.StartsWith("\uFFFD", seenByPlainDevice);
        Assert.DoesNotContain("UPDATE_QUALITY_", seenByPlainDevice);
        Assert.DoesNotContain("KILL", seenByPlainDevice);
    }
}
