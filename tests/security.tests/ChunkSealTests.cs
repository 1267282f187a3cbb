/*
 * Checks that ChunkSealer and ChunkOpener agree on a sealed stream chunk and that the opener
 * refuses altered, replayed, foreign or malformed ones. Chunk builds the plain bytes, Seal wraps
 * them in a buffer of the exact size, and Open passes the result to the opener and cuts out the
 * range it reports. The opener keeps state between calls, a replay window for each sender, so the
 * order of the Open calls within a test decides the expected refusals. The second class seals a
 * chunk that already lies inside its datagram.
 */
using System.Buffers.Binary;

namespace Qelvo.Security.Tests;

public sealed class ChunkSealTests
{
    /// <summary>
    /// The data bytes are i * 31 cut to a byte, so neighbours differ and a shifted or truncated
    /// result shows: index 18 gives 558, stored as 46.
    /// </summary>
    private static byte[] Chunk(int data)
    {
        // An 18-byte chunk header (label 40012, frame 3, length, offset 0, flags 0) and data bytes.
        var chunk = new byte[18 + data];
        BinaryPrimitives.WriteInt32LittleEndian(chunk, 40012);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), 3);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(8), data);
        for (int i = 18; i < chunk.Length; i++) chunk[i] = (byte)(i * 31);
        return chunk;
    }

    private static byte[] Seal(ChunkSealer sealer, byte[] chunk, byte[]? routing = null)
    {
        // The buffer is exactly chunk plus overhead, the smallest size that seals; one byte less
        // makes the sealer return 0.
        var sealedChunk = new byte[chunk.Length + ChunkSeal.Overhead];
        Assert.Equal(sealedChunk.Length, sealer.Seal(routing ?? Keys.Routing, chunk, sealedChunk));
        return sealedChunk;
    }

    private static (KeyedRefusal Refusal, byte[] Chunk) Open(ChunkOpener opener, byte[] sealedChunk, byte[]? routing = null)
    {
        // TryOpen hands back a range into sealedChunk, not a new array. After a success the array
        // therefore holds the opened bytes, and it is no longer the message that was sent.
        var refusal = opener.TryOpen(routing ?? Keys.Routing, sealedChunk, out var chunk);
        return (refusal, refusal == KeyedRefusal.None ? sealedChunk[chunk] : []);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(700)]
    [InlineData(1400)]
    public void A_sealed_chunk_opens_to_the_same_bytes_in_place(int data)
    {
        using var sealer = new ChunkSealer(Keys.Site);
        using var opener = new ChunkOpener(Keys.Site);
        var chunk = Chunk(data);

        var sealedChunk = Seal(sealer, chunk);
        var (refusal, opened) = Open(opener, sealedChunk);

        Assert.Equal(KeyedRefusal.None, refusal);
        Assert.Equal(chunk, opened);
        Assert.Equal(chunk.Length + ChunkSeal.Overhead, sealedChunk.Length);
    }

    [Fact]
    public void A_full_sealed_chunk_still_passes_a_1500_byte_mtu_unfragmented()
    {
        const int ipv4AndUdp = 20 + 8;
        const int clientTargetedHeader = 6;
        // The sum is 6 + 18 + 1400 + 28 = 1452 before the overhead, so the test holds while
        // ChunkSeal.Overhead is at most 48 bytes.
        int sealedDatagram = clientTargetedHeader + 18 + 1400 + ChunkSeal.Overhead;
        Assert.True(sealedDatagram + ipv4AndUdp <= 1500, $"{sealedDatagram + ipv4AndUdp} bytes");
    }

    [Fact]
    public void Every_single_bit_flip_of_the_routing_header_or_the_sealed_chunk_is_refused_and_moves_nothing()
    {
        using var sealer = new ChunkSealer(Keys.Site);
        using var opener = new ChunkOpener(Keys.Site);
        var chunk = Chunk(64);
        var sealedChunk = Seal(sealer, chunk);

        foreach (var (bit, flipped) in Keys.EveryBitFlip(sealedChunk))
            Assert.True(Open(opener, flipped).Refusal != KeyedRefusal.None, $"bit {bit} of the sealed chunk");
        // Here the same sealedChunk array is offered for each flipped routing header and then
        // opened for real below, so a refusal must also leave the buffer intact.
        foreach (var (bit, flipped) in Keys.EveryBitFlip(Keys.Routing))
            Assert.True(Open(opener, sealedChunk, flipped).Refusal != KeyedRefusal.None, $"bit {bit} of the routing header");

        // None of the forgeries took the genuine chunk's counter.
        Assert.Equal(KeyedRefusal.None, Open(opener, sealedChunk).Refusal);
        // Some of the flips fall in the sealed chunk's own header, yet only the genuine sender is
        // counted: a refused chunk must not create a sender entry.
        Assert.Equal(1, opener.SenderCount);
    }

    [Fact]
    public void A_replayed_chunk_is_refused_reorders_inside_the_window_pass_and_old_ones_do_not()
    {
        using var sealer = new ChunkSealer(Keys.Site);
        using var opener = new ChunkOpener(Keys.Site);
        var sealedChunks = Enumerable.Range(0, 300).Select(_ => Seal(sealer, Chunk(10))).ToArray();

        Assert.Equal(KeyedRefusal.None, Open(opener, sealedChunks[1]).Refusal);
        Assert.Equal(KeyedRefusal.None, Open(opener, sealedChunks[0]).Refusal);
        // Entry 1 was opened in place above, so its bytes no longer match its tag. Getting
        // Replayed and not BadTag shows that the counter is looked at before the tag.
        Assert.Equal(KeyedRefusal.Replayed, Open(opener, sealedChunks[1]).Refusal);
        Assert.Equal(KeyedRefusal.None, Open(opener, sealedChunks[299]).Refusal);
        // With 299 as the newest, entry 44 is 255 behind and still passes. Entry 2, never opened
        // before, is 297 behind and is reported as Replayed because the window can no longer tell.
        Assert.Equal(KeyedRefusal.None, Open(opener, sealedChunks[299 - 255]).Refusal);
        Assert.Equal(KeyedRefusal.Replayed, Open(opener, sealedChunks[2]).Refusal);
    }

    [Fact]
    public void Each_sender_has_a_window_of_its_own()
    {
        // Both sealers use the same key, so only the sender id keeps their counters apart; the
        // opener must look up the window by that id.
        using var first = new ChunkSealer(Keys.Site);
        using var second = new ChunkSealer(Keys.Site);
        using var opener = new ChunkOpener(Keys.Site);
        Assert.NotEqual(first.SenderId, second.SenderId);

        var a = Seal(first, Chunk(5));
        var b = Seal(second, Chunk(5));

        Assert.Equal(KeyedRefusal.None, Open(opener, a).Refusal);
        Assert.Equal(KeyedRefusal.None, Open(opener, b).Refusal);
        Assert.Equal(KeyedRefusal.Replayed, Open(opener, a).Refusal);
        Assert.Equal(2, opener.SenderCount);
    }

    [Fact]
    public void A_chunk_sealed_with_another_key_or_a_plain_chunk_is_refused()
    {
        using var stranger = new ChunkSealer(Keys.Other);
        using var opener = new ChunkOpener(Keys.Site);

        Assert.Equal(KeyedRefusal.BadTag, Open(opener, Seal(stranger, Chunk(100))).Refusal);
        Assert.Equal(KeyedRefusal.NotKeyed, Open(opener, Chunk(100)).Refusal);
        // Cutting to 31 bytes keeps the start of a real sealed chunk, so it is still recognised as
        // keyed and fails on its length. The plain chunk above does not get that far.
        Assert.Equal(KeyedRefusal.BadLength, Open(opener, Seal(new ChunkSealer(Keys.Site), Chunk(0))[..31]).Refusal);
        Assert.Equal(0, opener.SenderCount);
    }

    [Fact]
    public void A_peer_without_keys_reads_a_sealed_chunk_as_a_label_no_device_streams_under()
    {
        using var sealer = new ChunkSealer(Keys.Site);
        // A receiver without keys takes the first four bytes as a little-endian label. If they are
        // 0xC1, 'O', 'K' and a kind, the low three alone give 4,935,617, and a kind of 128 or more
        // makes the label negative, so both assertions hold for any kind.
        int label = BinaryPrimitives.ReadInt32LittleEndian(Seal(sealer, Chunk(10)));
        Assert.False(label is >= 40000 and <= 40255, $"label {label}");
        Assert.True(label < 0 || label > 1_000_000, $"label {label}");
    }

    [Fact]
    public void A_destination_too_short_seals_nothing_and_uses_no_counter()
    {
        using var sealer = new ChunkSealer(Keys.Site);
        using var opener = new ChunkOpener(Keys.Site);
        var chunk = Chunk(20);

        Assert.Equal(0, sealer.Seal(Keys.Routing, chunk, new byte[chunk.Length + ChunkSeal.Overhead - 1]));
        var first = Seal(sealer, chunk);
        var second = Seal(sealer, chunk);
        Assert.True(ChunkSeal.TryReadHeader(first, out _, out ulong c1));
        Assert.True(ChunkSeal.TryReadHeader(second, out _, out ulong c2));
        // Successful seals take consecutive counters, which is what lets the opener measure how
        // far behind a chunk is.
        Assert.Equal(c1 + 1, c2);
        // A start below 2^62 leaves more than 3 * 2^62 counters before a ulong would wrap.
        Assert.True(c1 < 1UL << 62);
    }
}

public sealed class ChunkSealInPlaceTests
{
    [Fact]
    public void A_chunk_written_where_the_seal_puts_it_is_sealed_in_its_pooled_datagram_without_a_second_buffer()
    {
        using var sealer = new ChunkSealer(Keys.Site);
        using var opener = new ChunkOpener(Keys.Site);
        var chunk = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        // The layout is two routing bytes, the seal's header, the 300 chunk bytes, then what
        // remains of the overhead.
        var datagram = new byte[2 + chunk.Length + ChunkSeal.Overhead];
        datagram[0] = 0;
        datagram[1] = 1;
        chunk.CopyTo(datagram, 2 + ChunkSeal.HeaderSize);

        // Source and destination overlap on purpose: the chunk sits HeaderSize bytes into the
        // destination, exactly where its sealed form goes. Moving either span breaks that match.
        // The returned length leaves out the two routing bytes.
        int length = sealer.Seal(datagram.AsSpan(0, 2), datagram.AsSpan(2 + ChunkSeal.HeaderSize, chunk.Length), datagram.AsSpan(2));

        Assert.Equal(datagram.Length - 2, length);
        Assert.Equal(KeyedRefusal.None, opener.TryOpen(datagram.AsSpan(0, 2), datagram.AsSpan(2), out var range));
        Assert.Equal(chunk, datagram.AsSpan(2)[range].ToArray());
    }
}
