/*
 * Feeds altered parity chunks to a receiver that lacks one data chunk and checks that the frame is
 * not spoiled. Each row of Forgeries changes a genuine parity chunk and names the intake expected:
 * dropped, ignored, or held and then refused when a rebuild is tried. The test then delivers the
 * missing chunk and expects the exact payload, so a forgery may cost the repair but not the frame.
 * The last test shows that a dropped chunk does not stop a genuine one from repairing the frame.
 */
using System.Buffers.Binary;

namespace Qelvo.Tests;

public class ParityForgeryTests
{
    /// <summary>
    /// HeldButRefused is for chunks whose header agrees with the frame, so that the fault only
    /// shows once a shard has been rebuilt; the state is then Unusable.
    /// </summary>
    public enum Expected { Dropped, Ignored, HeldButRefused }

    /// <summary>
    /// Offsets follow the header layout: label at 0, frame length at 8, chunk size at 12, data
    /// count at 14, parity count at 15, index at 16, flag bytes from 17, version at 19 and digest
    /// from 20. A length of 6499 still makes five chunks, so that row can only be caught by
    /// comparing it with the frame chunks already seen. The 7000-byte frame also has five chunks of
    /// 1400, so its shard fits the shape and only its content is wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, Expected> Forgeries => new()
    {
        { "truncated by a byte", c => c[..^1], Expected.Dropped },
        { "a byte too long", c => [.. c, 0], Expected.Dropped },
        { "header only", c => c[..ParityChunkHeader.Size], Expected.Dropped },
        { "a label and little else", c => c[..10], Expected.Dropped },
        { "another layout version", c => Set(c, 19, 2), Expected.Dropped },
        { "k that is not the chunk count", c => Set(c, 14, (byte)(c[14] + 1)), Expected.Dropped },
        { "no parity at all", c => Set(c, 15, 0), Expected.Dropped },
        { "index past m", c => Set(c, 16, c[15]), Expected.Dropped },
        { "another chunk size", c => Int16(c, 12, 1000), Expected.Dropped },
        { "negative frame length", c => Int32(c, 8, -4200), Expected.Dropped },
        { "frame length off by one", c => Int32(c, 8, BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(8)) - 1), Expected.Dropped },
        { "other flag bytes", c => Set(c, 17, 0), Expected.Dropped },
        { "another stream's label", c => Int32(c, 0, ParityChunkHeader.LabelFor(40018)), Expected.Ignored },
        { "the frame label itself", c => Int32(c, 0, ParityFixture.Label), Expected.Ignored },
        { "a wrong digest", c => Set(c, 20, (byte)(c[20] ^ 1)), Expected.HeldButRefused },
        { "one shard byte flipped", c => Set(c, 100, (byte)(c[100] ^ 0x40)), Expected.HeldButRefused },
        { "the shard of another frame", c => [.. c[..ParityChunkHeader.Size], .. new ParityFixture(7000, 1400, 2, seed: 99).Parity[0][ParityChunkHeader.Size..]], Expected.HeldButRefused },
        { "the last shard's padding not zero", c => Set(c, c.Length - 1, (byte)(c[^1] ^ 0xFF)), Expected.HeldButRefused },
    };

    /// <summary>
    /// Returns a changed copy, so the fixture's own parity chunk stays genuine.
    /// </summary>
    private static byte[] Set(byte[] chunk, int at, byte value)
    {
        var copy = chunk.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] Int16(byte[] chunk, int at, ushort value)
    {
        var copy = chunk.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] Int32(byte[] chunk, int at, int value)
    {
        var copy = chunk.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Forged_or_truncated_parity_never_rebuilds_and_never_spoils_the_frame(string what, Func<byte[], byte[]> forge, Expected expected)
    {
        // Five chunks, the last one short; the last one is lost, so that only parity could bring it.
        var frame = new ParityFixture(6500, 1400, 2);
        var receiver = new ParityReceiver();
        foreach (var chunk in frame.Chunks.Take(4))
            receiver.Receive(chunk);

        var forged = forge(frame.Parity[0]);
        // Called directly because Receive does not return the intake. The same chunk then goes
        // through Receive, which also tries to rebuild and passes ignored chunks on to the
        // assembler.
        var intake = receiver.Rebuilder.AddParity(forged);
        receiver.Receive(forged);

        var wanted = expected switch
        {
            Expected.Dropped => ParityChunkIntake.Dropped,
            Expected.Ignored => ParityChunkIntake.Ignored,
            _ => ParityChunkIntake.Held,
        };
        Assert.True(wanted == intake, $"{what}: {intake}, {receiver.Rebuilder.DropReason}");
        Assert.Empty(receiver.Rebuilt);
        Assert.Equal(0, receiver.FramesCompleted);
        // Still the four full chunks, 5600 bytes: neither the forgery nor a failed rebuild has
        // added anything. The lost last chunk holds only 900 bytes, so the rest of its shard is
        // padding.
        Assert.Equal(4 * 1400, receiver.Assembler.receivedLength);
        if (expected == Expected.HeldButRefused)
            Assert.Equal(ParityFrameState.Unusable, receiver.Rebuilder.Assess());

        // The lost chunk arrives after all (a resend, a late copy): the frame is exactly the one sent.
        receiver.Receive(frame.Chunks[4]);
        Assert.Equal(1, receiver.FramesCompleted);
        Assert.Equal(frame.Payload, receiver.Frame);
    }

    [Fact]
    public void Genuine_parity_after_a_forged_one_that_was_dropped_still_rebuilds()
    {
        var frame = new ParityFixture(6500, 1400, 2);
        var receiver = new ParityReceiver();
        foreach (var chunk in frame.Chunks.Take(4))
            receiver.Receive(chunk);
        // Three bytes short, so it is dropped. Parity chunk 1 alone is enough, as only one data
        // chunk is missing.
        receiver.Receive(frame.Parity[0][..^3]);
        receiver.Receive(frame.Parity[1]);
        Assert.Equal(1, receiver.FramesCompleted);
        Assert.Equal(frame.Payload, receiver.Frame);
    }
}
