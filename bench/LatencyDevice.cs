using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.Device;
using Qelvo;

namespace Bench;

/// <summary>
/// The device end of the latency figure ("latency-device" mode): the device's own scene, windowless at 60 frames per
/// second on its own loopback address, streaming at MEDIUM with the time stamped into every picture
/// (<see cref="FrameStamp"/>), plus a stand-in for its supervision service so that the console keeps it registered.
/// Arguments: SERVER-PORT CLIENT-PORT SERVICE-PORT HOST (the last number of 127.0.0.HOST). Ends when stdin closes.
/// </summary>
internal static class LatencyDevice
{
    public const float FrameRate = 60f;

    public static void Run(string[] args)
    {
        // A mode of its own for the child process of "latency"; the run of every benchmark passes no arguments.
        if (args.Length < 4)
        {
            Console.WriteLine("started by latency, nothing to do on its own");
            return;
        }
        int serverPort = int.Parse(args[0], CultureInfo.InvariantCulture);
        int clientPort = int.Parse(args[1], CultureInfo.InvariantCulture);
        int servicePort = int.Parse(args[2], CultureInfo.InvariantCulture);
        int hostNumber = int.Parse(args[3], CultureInfo.InvariantCulture);
        var address = new IPAddress(new byte[] { 127, 0, 0, (byte)hostNumber });
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        NetworkSettings.LocalAddress = address;
        Log.MinimumLevel = LogLevel.Error;

        var service = new TcpListener(address, servicePort);
        service.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        service.Start();
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var connection = await service.AcceptTcpClientAsync().ConfigureAwait(false);
                    lock (held) held.Add(connection);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        });

        using var stopping = new CancellationTokenSource();
        var stdin = new Thread(() =>
        {
            while (Console.ReadLine() != null)
            {
            }
            stopping.Cancel();
        }) { IsBackground = true, Name = "stdin" };

        using var host = new HeadlessHost(new HeadlessOptions
        {
            ManualTime = false,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            RenderScreen = false,
            SceneName = DeviceScene.SceneName,
        });
        var options = new DeviceOptions
        {
            Windowless = true,
            Quality = "MEDIUM",
            Label = StreamNumber(hostNumber),
            ServerPort = serverPort,
            ClientPort = clientPort,
            BrokerPort = 0,
        };
        var scene = DeviceScene.Build(options, StreamCase.Profiles);
        var profile = scene.Encoder.m_DefaultStreamQualityProfile!;
        // The overlay camera draws last, over the world: the stamp goes in front of it.
        var overlay = Camera.AllEnabled.Where(c => c.SceneObject.GetComponent<SupervisorCamera>() != null).OrderBy(c => c.Depth).Last();
        FrameStamp.Build(overlay, 5f, (float)profile.m_Width / profile.m_Height);
        Console.WriteLine($"ready {address} label {options.Label} {profile.Name} {profile.m_Width}x{profile.m_Height} at {profile.m_StreamFPS} frames/s");
        Console.Out.Flush();
        stdin.Start();
        host.RunRealtime(FrameRate, stopping.Token);
        service.Stop();
        lock (held)
        {
            foreach (var c in held) c.Dispose();
        }
    }

    public static int StreamNumber(int hostNumber) => 40000 + hostNumber;
}
