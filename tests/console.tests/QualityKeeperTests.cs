using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// The profile a device streams, as its pictures' size tells it, in its tile's overlay; and the
/// ordered profile sent again when a restarted device streams its default one.
/// </summary>
public class QualityKeeperTests : IDisposable
{
    private const string A = "127.0.0.71", B = "127.0.0.72";
    private const int LabelA = 40071, LabelB = 40072;

    private readonly ConsoleFixture _console = new();
    private readonly StreamPeer _a, _b;

    public QualityKeeperTests()
    {
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _b = new StreamPeer(B, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_a.Handshake);
        _console.FrameWork.Add(_b.Handshake);
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Contains(A) && _console.Assets.Connected.Value.Contains(B)));
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _console.Dispose();
    }

    /// <summary>Pictures of one size for a while of console time, as a device streams them.</summary>
    private void Stream(int label, int width, int height, float seconds)
    {
        for (float t = 0; t < seconds; t += 0.25f)
        {
            foreach (var chunk in Frames.Chunks(label, width, height)) _console.Parts.Network.OnReceivedByteDataEvent.Invoke(chunk);
            _console.Rig.Frames(5, 0.05f);
        }
    }

    private string Overlay(string ip) => _console.Tile(ip).GetComponentInChildren<StreamRateMeter>()!.Summary;

    private int Repeats(string ip) => _console.Rig.Logs.Count("Console : " + ip + " streams ULTRA_LOW but was ordered MEDIUM (restarted?); ordered again");

    private int Orders(StreamPeer peer, string profile) => peer.Texts.Count(t => t == "UPDATE_QUALITY_" + profile);

    [Fact]
    public void The_overlay_names_the_profile_the_pictures_show_and_a_size_no_profile_has()
    {
        Stream(LabelA, 160, 90, 0.5f);
        Stream(LabelB, 200, 100, 0.5f);
        Assert.StartsWith("ULTRA_LOW  ", Overlay(A));
        Assert.StartsWith("200×100  ", Overlay(B));

        Stream(LabelA, 960, 540, 0.5f);
        Assert.StartsWith("MEDIUM  ", Overlay(A));
        Assert.Contains(" fps  ", Overlay(A));
    }

    [Fact]
    public void A_device_that_streams_its_default_again_after_an_order_is_sent_the_ordered_profile_once_more()
    {
        _console.Controls(A).SetSelected(true);
        _console.Manager.UpdateStreamQuality("MEDIUM");
        Assert.True(_console.Rig.PumpUntil(() => Orders(_a, "MEDIUM") == 1));

        // Old pictures while the order takes effect are no reason to repeat it.
        Stream(LabelA, 160, 90, 1f);
        Stream(LabelA, 960, 540, 4f);
        Assert.Equal(0, Repeats(A));

        // Restarted: the default profile again. The order goes out once, then again only if the device still does not follow.
        Stream(LabelA, 160, 90, 0.5f);
        Assert.Equal(1, Repeats(A));
        Assert.True(_console.Rig.PumpUntil(() => Orders(_a, "MEDIUM") == 2));
        Stream(LabelA, 160, 90, 1.5f);
        Assert.Equal(1, Repeats(A));
        Stream(LabelA, 160, 90, 2f);
        Assert.Equal(2, Repeats(A));
        Stream(LabelA, 960, 540, 4f);
        Assert.Equal(2, Repeats(A));
        Assert.True(_console.Rig.PumpUntil(() => Orders(_a, "MEDIUM") == 3));

        // A device never ordered, or streaming a size of no profile, is left alone.
        Stream(LabelB, 384, 216, 4f);
        Stream(LabelB, 200, 100, 4f);
        Assert.Equal(0, Repeats(B));
        Assert.DoesNotContain(_b.Texts, t => t.StartsWith("UPDATE_QUALITY_", StringComparison.Ordinal));
    }
}
