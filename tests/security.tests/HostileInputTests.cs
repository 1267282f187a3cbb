/*
 * Throws seeded random messages at the chunk, text, exchange and handshake openers, then sends
 * genuine chunks, texts and a full handshake through the objects that took the garbage. Garbage
 * supplies the messages for one kind at a time. The openers are created once and shared by both
 * halves of the test, because state damaged by a refused message would only show in the second
 * half.
 */
namespace Qelvo.Security.Tests;

/// <summary>
/// What a host without the key can send: any bytes, with or without a keyed mark, of any length. Every opener
/// refuses them without an exception, and none of them changes what a genuine message gets afterwards.
/// </summary>
public sealed class HostileInputTests
{
    private static IEnumerable<byte[]> Garbage(byte kind)
    {
        // Seeding with the kind makes a failing message come back on the next run and gives each
        // kind its own bytes.
        var random = new Random(kind);
        for (int length = 0; length < 120; length++)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            yield return bytes;
            // Unmarked bytes tend to stop at the mark check. The marked copy goes on to the length
            // and tag checks, where short input could cause a bad slice; lengths below MarkSize
            // have no room for a mark.
            if (length >= KeyedWire.MarkSize)
            {
                var marked = (byte[])bytes.Clone();
                KeyedWire.WriteMark(marked, kind);
                yield return marked;
            }
        }
    }

    [Fact]
    public void Random_bytes_are_refused_by_every_opener_and_genuine_messages_still_pass()
    {
        var clock = new ManualClock();
        using var chunks = new ChunkOpener(Keys.Site);
        var run = new DeviceRun(5);
        using var texts = new TextOpener(Keys.Site, run);
        var exchange = new TaggedExchange(Keys.Site, clock);
        var service = new ServiceHandshake(Keys.Site);
        var console = new ConsoleHandshake(Keys.Site);

        foreach (var g in Garbage(KeyedWire.StreamChunk)) Assert.NotEqual(KeyedRefusal.None, chunks.TryOpen(Keys.Routing, g, out _));
        foreach (var g in Garbage(KeyedWire.Text)) Assert.NotEqual(KeyedRefusal.None, texts.TryOpen(Keys.Routing, g, out _));
        foreach (var g in Garbage(KeyedWire.Announcement)) Assert.NotEqual(KeyedRefusal.None, exchange.TryOpenRequest(KeyedWire.Announcement, g, out _, out _));
        foreach (var g in Garbage(KeyedWire.BrokerAnswer)) Assert.NotEqual(KeyedRefusal.None, exchange.TryOpenAnswer(KeyedWire.BrokerAnswer, g, 0, out _));
        // Garbage reaches both handshakes before their hello or challenge, and they must still
        // complete one at the end.
        foreach (var g in Garbage(KeyedWire.Challenge)) Assert.NotEqual(KeyedRefusal.None, console.TryAnswer(g, out _, out _));
        foreach (var g in Garbage(KeyedWire.Answer)) Assert.NotEqual(KeyedRefusal.None, service.TryAccept(g, out _));

        using var sealer = new ChunkSealer(Keys.Site);
        var sealedChunk = new byte[40 + ChunkSeal.Overhead];
        sealer.Seal(Keys.Routing, new byte[40], sealedChunk);
        Assert.Equal(KeyedRefusal.None, chunks.TryOpen(Keys.Routing, sealedChunk, out _));
        // The sealer takes the same DeviceRun as the opener above.
        using var textSealer = new TextSealer(Keys.Site, new ConsoleSession(1, 2), run);
        Assert.Equal(KeyedRefusal.None, texts.TryOpen(Keys.Routing, textSealer.Seal(Keys.Routing, "KILL")!, out _));
        Assert.Equal(KeyedRefusal.None, service.TryChallenge(console.Hello(), out var challenge));
        Assert.Equal(KeyedRefusal.None, console.TryAnswer(challenge, out var answer, out _));
        Assert.Equal(KeyedRefusal.None, service.TryAccept(answer, out _));
    }
}
