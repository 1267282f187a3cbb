using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>A second console started on the machine of a running one, on the same ports.</summary>
public class SecondConsoleTests
{
    [Fact]
    public void A_second_console_leaves_its_stream_server_off_and_the_first_keeps_every_stream()
    {
        using var first = new ConsoleFixture();
        var second = ConsoleScene.Build(first.Options);
        using var device = new StreamPeer("127.0.0.91", first.Options.ClientPort, first.Options.ServerPort);

        Assert.True(first.Rig.PumpUntil(() => first.Parts.Network.Server?.Server != null));
        // Its join request, and a keep-alive every frame.
        first.FrameWork.Add(device.Handshake);
        Assert.True(first.Rig.PumpUntil(() => first.Assets.Connected.Value.Contains("127.0.0.91")));
        // Past the start delays of every listener, broker and server.
        Assert.True(first.Rig.PumpUntil(() => first.Rig.Logs.Count(UDPListener.DuplicateConsoleMessage) >= 1));
        first.Rig.Frames(20);

        Assert.True(first.Rig.Logs.HasError("another console on this machine holds the stream port " + first.Options.ServerPort));
        Assert.False(second.Network.Initialised);
        Assert.Null(second.Network.Server);
        Assert.Empty(second.Assets.Connected.Value);
        Assert.True(second.Listener.stop);
        Assert.False(first.Parts.Listener.stop);
        Assert.Contains("127.0.0.91", first.Assets.Connected.Value);
    }
}
