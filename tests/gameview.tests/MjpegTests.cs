/*
 * Feeds raw MJPEG bytes to a decoder and checks which pictures come out, whatever the pieces the
 * bytes arrive in. A stream is built from flat JPEGs with junk around them, cut at chosen
 * positions, handed over piece by piece, and the rig is then stepped so that the pictures are
 * published. The size limit is tested from both sides with JPEGs padded to an exact length, one at
 * the buffer size and one a byte above it.
 */
using Engine;

namespace Qelvo.Tests;

public class MjpegTests
{
    /// <summary>
    /// Size and colour differ from picture to picture, so a lost, repeated or swapped one shows in
    /// the sizes received.
    /// </summary>
    private static readonly byte[][] Pictures =
    [
        TestJpeg.Flat(16, 16, 250, 0, 0),
        TestJpeg.Flat(24, 12, 0, 250, 0),
        TestJpeg.Flat(32, 32, 0, 0, 250),
    ];

    /// <summary>The pictures with a little junk before, between and after them, as a camera stream carries.</summary>
    private static byte[] Stream(params byte[][] pictures)
    {
        // The junk tempts a careless marker search: here 0xFF and 0xD8 occur but not side by side,
        // and after each picture comes an end marker that no start marker precedes.
        var stream = new List<byte> { 0x00, 0xFF, 0x12, 0xD8 };
        foreach (var picture in pictures)
        {
            stream.AddRange(picture);
            stream.AddRange(new byte[] { 0x0D, 0x0A, 0xFF, 0xD9, 0x0D, 0x0A });
        }
        return stream.ToArray();
    }

    private static DecoderProbe Decoder(StreamRig rig) => rig.AddDecoder(1001, d => d.FastMode = true);

    private static List<byte[]> Cut(byte[] stream, IEnumerable<int> cuts)
    {
        var pieces = new List<byte[]>();
        int from = 0;
        // Positions outside the stream and repeated ones are dropped and the rest sorted, so the
        // pieces joined give the stream back. For 10 bytes, cuts at 12, 4, 0 and 4 leave the
        // pieces 0..4 and 4..10.
        foreach (int at in cuts.Where(c => c > 0 && c < stream.Length).Distinct().Order())
        {
            pieces.Add(stream[from..at]);
            from = at;
        }
        pieces.Add(stream[from..]);
        return pieces;
    }

    /// <summary>
    /// Returns the index of the marker's second byte, so a cut there leaves 0xFF at the end of one
    /// piece and the marker code at the start of the next.
    /// </summary>
    private static int MarkerAfter(byte[] stream, byte marker, int from)
    {
        for (int i = from; i + 1 < stream.Length; i++)
        {
            if (stream[i] == 0xFF && stream[i + 1] == marker)
                return i + 1;
        }
        throw new InvalidOperationException("marker not found");
    }

    public static TheoryData<string> Cuttings => ["one piece", "every byte", "between the start marker bytes", "between the end marker bytes", "both"];

    [Theory]
    [MemberData(nameof(Cuttings))]
    public void Pictures_are_cut_out_of_the_stream_however_it_is_split(string cutting)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig);
        var stream = Stream(Pictures);
        int start = MarkerAfter(stream, 0xD8, 0);
        // The start index points at the picture's second byte, so its last byte lies Length - 2
        // further on. With four bytes of junk the picture begins at 4, start is 5, and the last
        // byte is at 4 + Length - 1.
        int firstEnd = start + Pictures[0].Length - 2;
        Assert.Equal(0xD9, stream[firstEnd]);
        var cuts = cutting switch
        {
            "one piece" => [],
            "every byte" => Enumerable.Range(1, stream.Length - 1),
            "between the start marker bytes" => [start],
            "between the end marker bytes" => [firstEnd],
            _ => new[] { start, firstEnd, MarkerAfter(stream, 0xD8, firstEnd) },
        };

        foreach (var piece in Cut(stream, cuts))
            probe.Decoder.Action_ProcessMJPEGData(piece);
        rig.Step(3);

        Assert.Equal([(16, 16), (24, 12), (32, 32)], probe.Received.Select(p => (p.Width, p.Height)));
        Pixels.AssertNear(Pixels.Mean(probe.Received[1].Copy), (0, 250, 0), 8);
    }

    [Fact]
    public void A_picture_longer_than_the_buffer_is_dropped_and_the_stream_goes_on()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig);
        var oversized = PadWithComments(Pictures[0], GameViewDecoder.MjpegFrameBufferSize + 1);
        var stream = Stream(oversized, Pictures[2]);

        // The cuts run on to 400280, past the end of the stream, and Cut drops the surplus. The
        // long picture thus overflows the buffer over many calls, not within one.
        foreach (var piece in Cut(stream, Enumerable.Range(1, 40).Select(i => i * 10007)))
            probe.Decoder.Action_ProcessMJPEGData(piece);
        rig.Step(3);

        Assert.Equal((32, 32), (probe.Received.Single().Width, probe.Received.Single().Height));
        Assert.True(rig.Logged("MJPEG picture longer than 300000 bytes dropped", LogLevel.Warning));
    }

    [Fact]
    public void A_picture_of_exactly_the_buffer_size_still_fits()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig);
        var picture = TestJpeg.Flat(40, 40, 9, 9, 9);
        var padded = PadWithComments(picture, GameViewDecoder.MjpegFrameBufferSize);

        probe.Decoder.Action_ProcessMJPEGData(padded);
        rig.Step(3);

        Assert.Equal((40, 40), (probe.Received.Single().Width, probe.Received.Single().Height));
    }

    /// <summary>The JPEG grown to <paramref name="length"/> bytes by comment segments right after its start marker.</summary>
    private static byte[] PadWithComments(byte[] jpeg, int length)
    {
        var padded = new List<byte>(length) { 0xFF, 0xD8 };
        // The growth must be 0 or at least 4 bytes, since a comment segment takes 4 bytes before
        // it holds any data.
        int remaining = length - jpeg.Length;
        while (remaining > 0)
        {
            // A segment is the marker, a 2-byte big-endian length that counts itself, then the data.
            int segment = Math.Min(remaining, 65537);
            // A rest of 1 to 3 bytes could not hold another segment, so this one gives up 4 bytes.
            // For 65539 bytes to add, the first segment shrinks from 65537 to 65533 and leaves 6,
            // a segment with 2 bytes of data.
            if (remaining - segment is > 0 and < 4)
                segment -= 4;
            int dataLength = segment - 4;
            padded.AddRange(new byte[] { 0xFF, 0xFE, (byte)((dataLength + 2) >> 8), (byte)(dataLength + 2) });
            padded.AddRange(new byte[dataLength]);
            remaining -= segment;
        }
        // The start marker was written at the top of the list, so the JPEG's own is skipped.
        padded.AddRange(jpeg.AsSpan(2).ToArray());
        Assert.Equal(length, padded.Count);
        return padded.ToArray();
    }
}
