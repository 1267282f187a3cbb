/*
 * Tests the erasure code directly on byte arrays, without chunk headers or a frame assembler.
 * TryEncode cuts a payload into shards and writes parity shards end to end into one buffer;
 * TryRebuild takes the payload, marks for the shards present and the parity, and writes the lost
 * shards. The tests pin the shape of those buffers and the inputs that must be refused.
 */
namespace Qelvo.Tests;

public class ParityCodeTests
{
    private static byte[] Payload(int length)
    {
        var payload = new byte[length];
        new Random(length).NextBytes(payload);
        return payload;
    }

    [Fact]
    public void Parity_shard_j_does_not_depend_on_how_many_were_made()
    {
        // 917 bytes in shards of 100 make 10 data shards, the last with 17 bytes, so padding takes
        // part in the result.
        var payload = Payload(9 * 100 + 17);
        var code = new ParityCode();
        var two = new byte[2 * 100];
        var six = new byte[6 * 100];
        Assert.True(code.TryEncode(payload, 100, 2, two), code.LastError);
        Assert.True(code.TryEncode(payload, 100, 6, six), code.LastError);
        // This lets a sender change the parity count without changing the shards it already had:
        // the first 200 bytes are shards 0 and 1 in both buffers.
        Assert.Equal(two, six[..200]);
    }

    /// <summary>
    /// The last two rows miss by one: 250 data shards and 6 parity shards make 256, and 3 parity
    /// shards of 100 need 300 bytes where the buffer has 299.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Refusals => new()
    {
        // what, payload length, shard length, parity count, parity buffer length
        { "empty payload", 0, 100, 2, 200 },
        { "zero shard length", 500, 0, 2, 200 },
        { "no parity", 500, 100, 0, 200 },
        { "k + m past 255", 250 * 10, 10, 6, 60 },
        { "parity buffer short", 500, 100, 3, 299 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Encode_refuses_shapes_it_cannot_make_and_writes_nothing(string what, int length, int shard, int parity, int buffer)
    {
        var code = new ParityCode();
        var output = new byte[buffer];
        Assert.False(code.TryEncode(Payload(length), shard, parity, output), what);
        Assert.NotEmpty(code.LastError);
        Assert.All(output, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Rebuild_refuses_what_it_cannot_do()
    {
        var payload = Payload(450);
        var code = new ParityCode();
        var parity = new byte[2 * 100];
        Assert.True(code.TryEncode(payload, 100, 2, parity));
        // A parity shard's position in the array is its index, so a missing one is null and the
        // others keep their places.
        byte[]?[] both = [parity[..100], parity[100..]];
        byte[]?[] one = [null, parity[100..]];
        var rebuilt = new byte[300];

        // True marks a shard that is present, so this loses shards 0 and 2. The 450 bytes make
        // five shards, the last holding 50.
        bool[] twoLost = [false, true, false, true, true];
        Assert.True(code.TryRebuild(payload, 450, 100, [true, false, true, true, false], both, rebuilt), code.LastError);
        // Lost shards 1 and 4 are packed one after the other in index order, not at their payload
        // offsets. Shard 4 has 50 bytes of data, and the rest of its 100 is zero padding.
        Assert.Equal(payload[100..200], rebuilt[..100]);
        Assert.Equal(payload[400..], rebuilt[100..150]);
        Assert.All(rebuilt[150..200], b => Assert.Equal(0, b));

        Assert.False(code.TryRebuild(payload, 450, 100, [true, false, true, true, false], one, rebuilt), "more lost than parity");
        Assert.False(code.TryRebuild(payload, 450, 100, [true, true, true, true, true], both, rebuilt), "nothing lost");
        Assert.False(code.TryRebuild(payload, 450, 100, [true, false, true, true], both, rebuilt), "marks for another k");
        // Two lost shards of 100 need 200 bytes, since the short last shard also takes a full
        // slot.
        Assert.False(code.TryRebuild(payload, 450, 100, twoLost, both, new byte[199]), "rebuild buffer short");
        Assert.False(code.TryRebuild(payload[..300], 450, 100, twoLost, both, rebuilt), "payload shorter than its length");
        Assert.False(code.TryRebuild(payload, 450, 100, twoLost, [parity[..99], parity[100..]], rebuilt), "short parity shard");
    }
}
