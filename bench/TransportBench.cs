/*
 * Compares the datagram throughput and loss of the network transport with bare UDP sockets on
 * loopback. Run measures PlainSockets first, because every printed row is divided by its delivered
 * rate, then calls Transport for each mix of sender, listener and key. Both methods send for the
 * same time, note what has arrived, and then wait a short drain period before working out the
 * loss. Delivery rates therefore cover the timed window only, while loss also credits late
 * arrivals.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Bench;

/// <summary>
/// Frame-chunk datagrams per second from a client endpoint to a server endpoint on loopback, and
/// how many are lost, against a plain pair of .NET sockets moving the same datagrams. The scene
/// runs on the real clock, stepped as fast as it goes; the client's queue is kept topped up so its
/// sender, not the offering, sets the pace.
/// </summary>
internal static class TransportBench
{
    private const double MeasuredSeconds = 3.0;
    /// <summary>
    /// Time allowed after sending stops for datagrams still in queues or socket buffers to arrive,
    /// so that they are not taken for lost.
    /// </summary>
    private const double DrainSeconds = 0.5;

    /// <summary>A full frame chunk: the 18-byte chunk header and 1400 data bytes.</summary>
    private const int ChunkLength = 18 + 1400;

    /// <summary>How many datagrams the bench keeps waiting at the client: more than one sender pass takes.</summary>
    private const int Backlog = 64;

    /// <summary>
    /// Loss is a fraction, printed as a percentage: 0.01 appears as 1.0%.
    /// </summary>
    private readonly record struct Result(double SentPerSecond, double DeliveredPerSecond, double Loss);

    public static void Run(string[] args)
    {
        NetworkSettings.BroadcastAddress = IPAddress.Parse("127.255.255.255");
        Log.MinimumLevel = LogLevel.Error;
        // The seeded bytes are the same on each run, and one array serves every send in every row.
        var chunk = new byte[ChunkLength];
        new Random(7).NextBytes(chunk);

        var plain = PlainSockets(chunk);
        Console.WriteLine($"{"path",-52} {"sent/s",9} {"delivered/s",12} {"loss",7}   speed ratio (delivered / plain delivered)");
        Print("plain .NET sockets, one sender, one receiver", plain, plain);
        Print("transport, main-thread senders, blocking listener", Transport(chunk, mainThreadSenders: true, asyncListener: false), plain);
        Print("transport, worker senders, blocking listener", Transport(chunk, mainThreadSenders: false, asyncListener: false), plain);
        Print("transport, worker senders, asynchronous listener", Transport(chunk, mainThreadSenders: false, asyncListener: true), plain);
        // Keyed: every datagram sealed at the client and opened on the server's listener, 32 bytes longer.
        var key = SiteKey.CreateRandom();
        Print("keyed, main-thread senders, blocking listener", Transport(chunk, mainThreadSenders: true, asyncListener: false, key), plain);
        Print("keyed, worker senders, blocking listener", Transport(chunk, mainThreadSenders: false, asyncListener: false, key), plain);
        Print("keyed, worker senders, asynchronous listener", Transport(chunk, mainThreadSenders: false, asyncListener: true, key), plain);
        Console.WriteLine($"datagrams of {ChunkLength + 2} bytes (kind and send-type bytes, then one {ChunkLength}-byte chunk) on 127.0.0.1;");
        Console.WriteLine("a sender pass moves at most 30 datagrams (one per frame on the main thread, or every 1 ms on a worker).");
        Console.WriteLine($"keyed: the same chunks sealed, datagrams of {ChunkLength + 2 + ChunkSeal.Overhead} bytes; a refused one would count as lost.");
    }

    /// <summary>
    /// The ratio compares delivered rates, so a path gains nothing by sending faster and losing the
    /// surplus. The plain row is its own reference and shows 1.00.
    /// </summary>
    private static void Print(string name, Result r, Result plain) =>
        Console.WriteLine($"{name,-52} {r.SentPerSecond,9:F0} {r.DeliveredPerSecond,12:F0} {r.Loss,6:P1}   {r.DeliveredPerSecond / plain.DeliveredPerSecond,6:F2}");

    /// <summary>
    /// Runs one table row in a host of its own, with new ports. A null key gives the unkeyed rows.
    /// </summary>
    private static Result Transport(byte[] chunk, bool mainThreadSenders, bool asyncListener, SiteKey? key = null)
    {
        int serverPort = FreePort(), clientPort = FreePort();
        using var host = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, ScreenWidth = 16, ScreenHeight = 16 });
        var server = new SceneObject("Server").AddComponent<QvNetworkManager>();
        server.NetworkType = QvNetworkType.Server;
        server.ServerSettings.ServerListenPort = serverPort;
        server.ServerSettings.UseMainThreadSender = mainThreadSenders;
        server.ServerSettings.UseAsyncListener = asyncListener;
        server.ClientSettings.ClientListenPort = clientPort;
        var client = new SceneObject("Client").AddComponent<QvNetworkManager>();
        client.NetworkType = QvNetworkType.Client;
        client.ServerSettings.ServerListenPort = serverPort;
        client.ClientSettings.ClientListenPort = clientPort;
        client.ClientSettings.UseMainThreadSender = mainThreadSenders;
        // Both ends get the same key, and all settings are made before the first host step.
        foreach (var m in new[] { server, client })
        {
            m.SiteKey = key;
            m.ShowLog = false;
            m.DebugStatus = false;
        }
        long delivered = 0;
        // Counts received payloads without looking at their contents.
        server.OnReceivedByteDataEvent.AddListener(_ => delivered++);

        var connect = Stopwatch.StartNew();
        // Waits until both ends agree: the client reports a connection and the server counts one.
        // A client object that does not exist yet counts as not connected. Later code relies on it
        // being there.
        while (!(client.Client?.IsConnected ?? false) || server.ServerSettings.ConnectionCount == 0)
        {
            if (connect.Elapsed.TotalSeconds > 15) throw new TimeoutException("the client never found the server");
            host.Step();
            Thread.Sleep(1);
        }

        long sent = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < MeasuredSeconds)
        {
            // Refills the queue to 64 before each step. If a main-thread pass takes 30, 34 are
            // left and 30 are added, so the sender does not run dry between steps.
            while (client.Client!.PendingSendCount < Backlog)
            {
                client.SendToServer(chunk);
                sent++;
            }
            host.Step();
        }
        double seconds = watch.Elapsed.TotalSeconds;
        // Taken before draining, so that datagrams arriving later do not raise the delivered rate.
        long deliveredInTime = delivered;
        var drain = Stopwatch.StartNew();
        // Nothing new is offered here, but the host must keep stepping for queued datagrams to go
        // out and arrivals to be reported.
        while (drain.Elapsed.TotalSeconds < DrainSeconds)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // What was still queued at the end and went out while draining counts as sent.
        long wentOut = sent - client.Client!.PendingSendCount;
        // With 90,000 offered, none pending and 89,100 delivered, the loss is 1 - 0.99 = 0.01.
        // Math.Max guards the division when nothing went out, in which case the loss reads as 1.
        return new Result(sent / seconds, deliveredInTime / seconds, 1.0 - (double)delivered / Math.Max(1, wentOut));
    }

    private static Result PlainSockets(byte[] chunk)
    {
        // Two extra leading bytes, left at zero, make the datagram as long as an unkeyed one from
        // the transport.
        var datagram = new byte[chunk.Length + 2];
        chunk.CopyTo(datagram, 2);
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A blocked receive must wake now and then, or the reader would never see done once
        // traffic ends. The timeout surfaces as a SocketException, which ends the thread if done
        // is set and is otherwise ignored.
        receiver.ReceiveTimeout = 200;
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = receiver.LocalEndPoint!;

        long received = 0;
        var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            var buffer = new byte[65536];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (true)
            {
                try
                {
                    receiver.ReceiveFrom(buffer, ref from);
                    Interlocked.Increment(ref received);
                }
                catch (SocketException) when (done.IsSet)
                {
                    return;
                }
                catch (SocketException)
                {
                }
            }
        }) { IsBackground = true, Name = "plain receiver" };
        reader.Start();

        long sent = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < MeasuredSeconds)
        {
            // Sends 30 datagrams per clock check, the same number as the transport's largest
            // sender pass.
            for (int i = 0; i < 30; i++) sender.SendTo(datagram, to);
            sent += 30;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        long receivedInTime = Interlocked.Read(ref received);
        Thread.Sleep(TimeSpan.FromSeconds(DrainSeconds));
        // Set only after the drain, so the reader keeps counting until then. Join then makes sure
        // the count is final before the loss is computed.
        done.Set();
        reader.Join();
        return new Result(sent / seconds, receivedInTime / seconds, 1.0 - (double)Interlocked.Read(ref received) / sent);
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binds on all local addresses, so the chosen port is not one already taken on a single
        // interface.
        s.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
