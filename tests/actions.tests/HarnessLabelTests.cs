/*
 * Builds a receiving scene of three nodes and a simulating scene of two devices in one process,
 * then pumps frames until the first two tiles measure a rate. The third node is left without a
 * sender on purpose, to show what an idle tile says.
 */
using Engine;
using Orvane.Harness;
using Orvane.Supervisor;

namespace Qelvo.Actions.Tests;

/// <summary>The receiving side's tiles name their node and show its stream's frame rate, as the console's tiles do.</summary>
public class HarnessLabelTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Single makes the test fail if a tile has no text of that name or more than one.
    /// </summary>
    private static string Label(SceneObject tile, string name) =>
        tile.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == name).Value;

    [Fact]
    public void Each_tile_names_its_node_and_port_and_shows_the_frame_rate_of_its_stream()
    {
        NetworkSettings.BroadcastAddress = Rig.LoopbackBroadcast;
        var server = HarnessScene.BuildServer(new HarnessOptions { Mode = HarnessMode.Server, Size = 3 });
        HarnessScene.BuildClient(new HarnessOptions { Windowless = true, CaptureSize = 64, ClientFlags = ["-renderTextures", "2"] });
        _rig.Frames(1);
        var tiles = server.m_MosaicCanvas!.Children.ToList();
        // Each node takes a pair of ports, so the labels go up in twos.
        Assert.Equal(["ServerNode_0  :40000", "ServerNode_1  :40002", "ServerNode_2  :40004"], tiles.Select(t => Label(t, ServerNode.NameLabel)));

        var meters = tiles.Select(t => t.GetComponent<StreamRateMeter>()!).ToList();
        // Waits only for the two nodes that have a device; waiting for the third would never end
        // well.
        Assert.True(_rig.PumpUntil(() => meters[0].FramesPerSecond > 0 && meters[1].FramesPerSecond > 0, 0.05f),
            "rates: " + string.Join(", ", meters.Select(m => m.Summary)));
        Assert.Matches(@"^\d+\.\d fps  \d+ kbit/s  \d+\.\d s$", Label(tiles[0], "Rate"));
        Assert.True(meters[0].KilobitsPerSecond > 0);
        // The third node has no simulated device: it says so.
        Assert.EndsWith("no picture", Label(tiles[2], "Rate"));
        Assert.Equal(0f, meters[2].FramesPerSecond);
    }
}
