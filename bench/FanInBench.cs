/*
 * Floods one UDP receiver with chunk datagrams from many loopback clients and prints how many per
 * second arrive and what share is lost. For each client count, Plain measures a bare socket first;
 * its result is the divisor for the ratios and sets the offered rate of the last run. Transport
 * then sends the same kind of flood to a server endpoint in a headless scene, unpaced and paced.
 * There the clients must be admitted before the flood starts, and the host must keep being stepped
 * for deliveries to go on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Bench;

/// <summary>
/// Chunk datagrams per second from many clients (distinct loopback addresses) into one server endpoint, and how many
/// are lost, against one plain .NET socket receiving the same flood. The senders are the same plain sockets in both,
/// so the figures differ only by the receiving side: the server's listener, its queue and the main thread's drain
/// into the manager's byte event, with the scene stepped at the console's 60 frames per second.
/// </summary>
internal static class FanInBench
{
    private const double MeasuredSeconds = 3.0;
    private const double DrainSeconds = 0.5;
    private const float FrameRate = 60f;

    /// <summary>
    /// The rates cover only the measured window, while Loss, a fraction (0.05 is 5 %), also takes
    /// in the drain after it.
    /// </summary>
    private readonly record struct Result(double SentPerSecond, double DeliveredPerSecond, double Loss);

    public static void Run(string[] args)
    {
        NetworkSettings.BroadcastAddress = IPAddress.Parse("127.255.255.255");
        Log.MinimumLevel = LogLevel.Error;
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [64, 255];
        Console.WriteLine($"{"clients -> one receiver",-62} {"sent/s",9} {"delivered/s",12} {"loss",7}   ratio (delivered / plain delivered)");
        foreach (int n in counts)
        {
            var plain = Plain(n, rate: 0);
            Print($"{n} clients, plain .NET socket (one receiver thread)", plain, plain);
            Print($"{n} clients, server endpoint, as fast as the senders go", Transport(n, rate: 0), plain);
            // Four fifths of the plain rate, rounded to whole thousands: 183,400/s gives 146,720
            // and so 147,000.
            double below = Math.Round(plain.DeliveredPerSecond * 0.8 / 1000) * 1000;
            var paced = Transport(n, rate: below);
            Print($"{n} clients, server endpoint, offered {below:F0}/s (0.8 of plain)", paced, plain);
        }
        Console.WriteLine($"datagrams of {DatagramFlood.DatagramLength} bytes (kind, send type Server, one full chunk) from 127.0.0.x, four sender threads;");
        Console.WriteLine("delivered: reached the receiver's count (plain) or the manager's byte event (server endpoint).");
    }

    private static void Print(string name, Result r, Result plain) =>
        Console.WriteLine($"{name,-62} {r.SentPerSecond,9:F0} {r.DeliveredPerSecond,12:F0} {r.Loss,6:P1}   {r.DeliveredPerSecond / plain.DeliveredPerSecond,6:F2}");

    private static Result Plain(int clients, double rate)
    {
        int port = FreePort(), clientPort = FreePort();
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, port));
        long received = 0;
        var reader = new Thread(() =>
        {
            var buffer = new byte[65536];
            var from = new SocketAddress(AddressFamily.InterNetwork);
            // ReceiveFrom blocks, so closing the socket below is what ends this loop, through the
            // exception caught here.
            try
            {
                while (true)
                {
                    receiver.ReceiveFrom(buffer, SocketFlags.None, from);
                    Interlocked.Increment(ref received);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true, Name = "plain receiver" };
        reader.Start();

        using var flood = new DatagramFlood(clients, clientPort, port, rate);
        flood.Start();
        var watch = Stopwatch.StartNew();
        long sent0 = flood.Sent, received0 = Interlocked.Read(ref received);
        Thread.Sleep(TimeSpan.FromSeconds(MeasuredSeconds));
        double seconds = watch.Elapsed.TotalSeconds;
        long sent = flood.Sent - sent0, got = Interlocked.Read(ref received) - received0;
        // Stops the senders before the totals are read, ahead of the disposal that using brings at
        // the end; the sleep then lets the reader count what is still queued in the socket.
        flood.Dispose();
        Thread.Sleep(TimeSpan.FromSeconds(DrainSeconds));
        long total = flood.Sent, totalGot = Interlocked.Read(ref received);
        // Close has to come before Join, or the reader could stay blocked and Join would not
        // return.
        receiver.Close();
        reader.Join();
        // Loss is reckoned from the start of the flood: 1,000,000 sent and 950,000 received give
        // 0.05. Max avoids dividing by zero when nothing was sent.
        return new Result(sent / seconds, got / seconds, 1.0 - (double)totalGot / Math.Max(1, total));
    }

    private static Result Transport(int clients, double rate)
    {
        int port = FreePort(), clientPort = FreePort();
        using var host = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, ScreenWidth = 16, ScreenHeight = 16 });
        var server = new SceneObject("Server").AddComponent<QvNetworkManager>();
        server.NetworkType = QvNetworkType.Server;
        server.ServerSettings.ServerListenPort = port;
        server.ClientSettings.ClientListenPort = clientPort;
        server.ShowLog = false;
        server.DebugStatus = false;
        long delivered = 0;
        // As the console's supervision manager listens: taking the payload in place.
        server.AddReceivedBytesListener(_ => delivered++);

        using var flood = new DatagramFlood(clients, clientPort, port, rate);
        var frame = TimeSpan.FromSeconds(1.0 / FrameRate);
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        void Frame()
        {
            host.Step();
            next += frame;
            // A small lag is made up by skipping sleeps; beyond four frames, about 67 ms, the
            // schedule restarts from now instead of running a burst of frames.
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < -frame * 4) next = clock.Elapsed;
        }

        var connect = Stopwatch.StartNew();
        // The flood waits until the server counts enough clients as connected. Handshakes begin
        // after 0.6 s and are repeated every six frames, about 100 ms; 15 s without success
        // throws.
        while (server.ServerSettings.ConnectionCount < clients)
        {
            if (connect.Elapsed.TotalSeconds > 15) throw new TimeoutException($"only {server.ServerSettings.ConnectionCount} of {clients} clients were admitted");
            if (connect.Elapsed.TotalSeconds > 0.6) flood.Handshake();
            for (int i = 0; i < 6; i++) Frame();
        }

        flood.Start();
        long sent0 = flood.Sent, delivered0 = delivered;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < MeasuredSeconds) Frame();
        double seconds = watch.Elapsed.TotalSeconds;
        long sent = flood.Sent - sent0, got = delivered - delivered0;
        flood.Dispose();
        // The scene goes on stepping with the senders stopped, so datagrams still queued can reach
        // the event and are not counted as lost.
        var drain = Stopwatch.StartNew();
        while (drain.Elapsed.TotalSeconds < DrainSeconds) Frame();
        return new Result(sent / seconds, got / seconds, 1.0 - (double)(delivered - delivered0) / Math.Max(1, flood.Sent - sent0));
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port; it is released on return, so that the caller
        // can bind it.
        s.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
