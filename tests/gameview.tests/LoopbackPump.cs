using System.Net;
using System.Net.Sockets;

namespace Qelvo.Tests;

/// <summary>Steps a console's frames while a device socket on loopback sends it datagrams.</summary>
internal static class LoopbackPump
{
    /// <summary>Steps frames, with a breath of real time for the endpoint's workers, until the condition holds.</summary>
    public static bool Pump(StreamRig rig, Func<bool> condition, float frameSeconds = StreamRig.FrameTime)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return condition();
            rig.Step(1, frameSeconds);
            Thread.Sleep(1);
        }
        return true;
    }

    // The listener starts half a second of game time after the manager, on a worker: a chunk of a label no stream
    // uses is sent until one comes through.
    public static void WaitForTheListener(StreamRig rig, Socket device, IPEndPoint to, int unusedLabel, Func<bool> arrived)
    {
        var probe = Wire.Chunks(new byte[10], unusedLabel, 0)[0];
        Assert.True(Pump(rig, () =>
        {
            device.SendTo([0, (byte)QvSendType.Server, .. probe], to);
            return arrived();
        }, frameSeconds: 0.05f), "the console's listener never took a datagram");
    }
}
