/*
 * Checks, for each kind of decoder and both ways of switching it off, that chunks fed meanwhile
 * leave no trace. Make builds the decoder and wraps its differing members in a Receiver, so that
 * one theory can drive both kinds. The theory cuts the same payload into two frames with different
 * ids, feeds all but the end of the first while the decoder is off and its last chunk after, then
 * sends the second frame whole.
 */
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// A sound or point-cloud decoder that is disabled, or whose object is inactive, takes no chunk: enabled again, it
/// does not finish a frame from chunks that came while it was off, and takes the next whole one.
/// </summary>
public class DisabledDecoderTests : IDisposable
{
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A decoder under test: feeding it, its received count, and what it has taken (0: nothing yet).</summary>
    private sealed record Receiver(Component Decoder, Action<byte[]> Feed, Func<int> Received, Func<int> Taken, int Label, byte[] Payload);

    private Receiver Make(string kind)
    {
        if (kind == "sound")
        {
            var audio = _rig.Add<AudioDecoder>("Speaker");
            audio.Volume = 0f;
            int heard = 0;
            audio.OnPCMFloatReadyEvent.AddListener(_ => heard++);
            var payload = AudioSamples.BuildPayload(48000, 1, Enumerable.Range(0, 4200).Select(i => (byte)i).ToList());
            return new Receiver(audio, audio.Action_ProcessData, () => audio.receivedLength, () => heard, audio.label, payload);
        }
        var cloud = _rig.Add<QvPCStreamDecoder>("Cloud");
        // Random pixels compress badly, so the picture should need more than one chunk of 1400
        // bytes, which the test depends on.
        var pixels = new byte[64 * 32 * 3];
        new Random(3).NextBytes(pixels);
        Assert.True(TurboJpeg.TryCompress(pixels, 64, 64 * 3, 32, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444, 90, bottomUp: true, out var jpeg));
        var header = new byte[PointCloudHeader.Size];
        new PointCloudHeader(0.3f, 100f, 60f, 1f, 0f, 5f).Write(header);
        return new Receiver(cloud, cloud.Action_ProcessPointCloudData, () => cloud.receivedLength, () => cloud.PCCount, cloud.label, [.. header, .. jpeg]);
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "sound", false },
        { "sound", true },
        { "point cloud", false },
        { "point cloud", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Chunks_that_come_while_it_is_off_are_ignored(string kind, bool objectInactive)
    {
        var r = Make(kind);
        _rig.Step();
        var first = Chunks(r.Payload, r.Label, 1);
        var second = Chunks(r.Payload, r.Label, 2);
        // With a single chunk nothing would be fed while the decoder is off, and the test would
        // prove nothing.
        Assert.True(first.Count >= 2);

        Switch(r.Decoder, objectInactive, on: false);
        foreach (var c in first.SkipLast(1))
            r.Feed(c);
        Assert.Equal(0, r.Received());
        Switch(r.Decoder, objectInactive, on: true);
        r.Feed(first[^1]);
        _rig.Step(3);

        Assert.Equal(0, r.Taken());
        // Just the last chunk counts, by its length without the chunk header. Had the earlier ones
        // been kept, the frame would now be complete and taken.
        Assert.Equal(first[^1].Length - FrameChunkHeader.Size, r.Received());
        foreach (var c in second)
            r.Feed(c);
        _rig.Step(3);
        Assert.NotEqual(0, r.Taken());
    }

    private static void Switch(Component decoder, bool objectInactive, bool on)
    {
        if (objectInactive) decoder.SceneObject.SetActive(on);
        else decoder.Enabled = on;
    }

    private static List<byte[]> Chunks(byte[] payload, int label, int id)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, label, id, false, 0, 1400, chunks);
        return chunks;
    }
}
