using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>
/// With --parity auto, a device whose stream loses chunks is asked for about twice its loss in parity, and its tile
/// says so; a device on a clean link is asked nothing, and with --parity off no device is.
/// </summary>
public sealed class AutoParityTests : IDisposable
{
    private const string Lossy = "127.0.0.73", Clean = "127.0.0.74";
    private const int LossyLabel = 40073, CleanLabel = 40074;
    private const int ChunkSize = 100;

    private ConsoleFixture? _console;
    private StreamPeer? _lossy, _clean;
    private int _frameId;

    public void Dispose()
    {
        _lossy?.Dispose();
        _clean?.Dispose();
        _console?.Dispose();
    }

    private ConsoleFixture Start(bool parity)
    {
        var console = _console = new ConsoleFixture(parity: parity);
        _lossy = new StreamPeer(Lossy, console.Options.ClientPort, console.Options.ServerPort);
        _clean = new StreamPeer(Clean, console.Options.ClientPort, console.Options.ServerPort);
        console.FrameWork.Add(_lossy.Handshake);
        console.FrameWork.Add(_clean.Handshake);
        console.Register(Lossy, "lossy");
        console.Register(Clean, "clean");
        Assert.True(console.Rig.PumpUntil(() => console.Assets.Connected.Value.Contains(Lossy) && console.Assets.Connected.Value.Contains(Clean)));
        return console;
    }

    // A JPEG cut in 100-byte chunks: one chunk in ten lost from the lossy stream's frames. A lossy device that obeys
    // sends after each frame the parity it was last asked for, as a device with --parity auto does.
    private void Stream(ConsoleFixture console, float seconds, bool obey = false)
    {
        var parity = new ParityChunkWriter();
        var pixels = new byte[96 * 64 * 3];
        new Random(3).NextBytes(pixels);
        Assert.True(TurboJpeg.TryCompress(pixels, 96, 96 * 3, 64, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444, 80, bottomUp: true, out var jpeg));
        for (float t = 0; t < seconds; t += 0.25f)
        {
            _frameId++;
            foreach (var label in new[] { LossyLabel, CleanLabel })
            {
                var chunks = new List<byte[]>();
                FrameChunkWriter.AppendChunks(jpeg, label, _frameId, false, 0, ChunkSize, chunks);
                for (int i = 0; i < chunks.Count; i++)
                {
                    if (label == LossyLabel && i % 10 == 3) continue;
                    console.Parts.Network.OnReceivedByteDataEvent.Invoke(chunks[i]);
                }
                if (label != LossyLabel || !obey || ParityTexts(_lossy!) is not [.., var last]) continue;
                int percent = int.Parse(last[(DebugCommandHandler.ParityName.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                var frame = FrameChunkWriter.ChunkHeader(jpeg.Length, label, _frameId, false, 0, ChunkSize, 0, out _);
                int m = ParityChunkWriter.ParityCountFor(chunks.Count, percent);
                if (m == 0) continue;
                Assert.True(parity.TryWrite(jpeg, frame, ChunkSize, m), parity.LastError);
                for (int j = 0; j < parity.Count; j++)
                    console.Parts.Network.OnReceivedByteDataEvent.Invoke(parity.Chunk(j).ToArray());
            }
            console.Rig.Frames(5, 0.05f);
        }
    }

    private static string[] ParityTexts(StreamPeer peer) =>
        peer.Texts.Where(t => t.StartsWith(DebugCommandHandler.ParityName + "_", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_lossy_device_is_asked_for_twice_its_loss_and_a_clean_one_for_nothing()
    {
        var console = Start(parity: true);
        Stream(console, 3f);

        Assert.True(console.Rig.PumpUntil(() => ParityTexts(_lossy!).Length > 0), "the lossy device was asked nothing");
        var asked = ParityTexts(_lossy!)[^1];
        int percent = int.Parse(asked[(DebugCommandHandler.ParityName.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // One chunk in ten lost, of frames of a few tens of chunks: between 5 and 10 % lost.
        Assert.InRange(percent, 10, 20);
        Assert.Empty(ParityTexts(_clean!));
        var overlay = console.Tile(Lossy).GetComponentInChildren<StreamRateMeter>()!;
        Assert.True(overlay.m_LossPercent > 4f, $"loss {overlay.m_LossPercent}");
        Assert.DoesNotContain("loss", console.Tile(Clean).GetComponentInChildren<StreamRateMeter>()!.Summary);
    }

    [Fact]
    public void A_share_asked_for_is_asked_again_for_a_device_that_may_have_restarted()
    {
        var console = Start(parity: true);
        Stream(console, 14f);

        // Without the repeat a device is told a share only when it changes: two texts in a row never agree.
        var asked = ParityTexts(_lossy!);
        Assert.True(Enumerable.Range(1, Math.Max(0, asked.Length - 1)).Any(i => asked[i] == asked[i - 1]),
            "the same share was never asked twice: " + string.Join(", ", asked));
        Assert.Empty(ParityTexts(_clean!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_device_is_asked_again_soon_only_while_it_does_not_send_the_share_asked(bool obey)
    {
        var console = Start(parity: true);
        Stream(console, 8f, obey);

        // The loss is the same in every frame, so the share wanted never changes: a device that sends it is told
        // once; one that does not (its text lost, or restarted) is told again a second later, then less often.
        var asked = ParityTexts(_lossy!);
        if (obey)
            Assert.Single(asked);
        else
            Assert.InRange(asked.Length, 3, 5);
        Assert.Single(asked.Distinct());
        Assert.Empty(ParityTexts(_clean!));
    }

    [Fact]
    public void With_parity_off_no_device_is_asked_for_any()
    {
        var console = Start(parity: false);
        Stream(console, 3f);
        console.Rig.Frames(30, 0.05f);

        Assert.Empty(ParityTexts(_lossy!));
        Assert.Empty(ParityTexts(_clean!));
    }
}
