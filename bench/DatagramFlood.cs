using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// Many stream clients on one machine: one UDP socket per loopback address 127.0.0.x, each bound to the port a client
/// listens on, sending frame-chunk data datagrams (kind 0, send type Server, a full 1418-byte chunk under the
/// address's stream label) to one server port from a few sender threads, as fast as they go or at a set total rate.
/// </summary>
internal sealed class DatagramFlood : IDisposable
{
    public const int ChunkLength = 18 + 1400;
    public const int DatagramLength = 2 + ChunkLength;

    private readonly Socket[] _sockets;
    private readonly byte[][] _datagrams;
    private readonly SocketAddress _server;
    private readonly Thread[] _threads;
    private volatile bool _stop;
    private long _sent;
    private long _failed;

    /// <param name="clients">Number of clients, 127.0.0.1 upwards (at most 254).</param>
    /// <param name="rate">Datagrams per second over all clients; 0: as fast as the senders go.</param>
    public DatagramFlood(int clients, int clientPort, int serverPort, double rate, int threads = 4)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort).Serialize();
        _sockets = new Socket[clients];
        _datagrams = new byte[clients][];
        var random = new Random(7);
        for (int i = 0; i < clients; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.Bind(new IPEndPoint(Address(i), clientPort));
            _sockets[i] = s;
            var d = new byte[DatagramLength];
            random.NextBytes(d);
            d[0] = 0;
            d[1] = 1;
            // A frame chunk of this client's stream: label, frame id, length, offset, flags.
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(2), 40000 + i + 1);
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(6), 0);
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(10), 1_000_000);
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(14), 0);
            d[18] = 0;
            d[19] = 0;
            _datagrams[i] = d;
        }
        threads = Math.Max(1, Math.Min(threads, clients));
        double perThread = rate / threads;
        _threads = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int first = t;
            _threads[t] = new Thread(() => SendLoop(first, threads, perThread)) { IsBackground = true, Name = "flood " + t };
        }
    }

    public static IPAddress Address(int index) => new(new byte[] { 127, 0, 0, (byte)(index + 1) });

    public long Sent => Interlocked.Read(ref _sent);

    public long Failed => Interlocked.Read(ref _failed);

    /// <summary>Sends the one-byte handshake from every client, as a client joining would.</summary>
    public void Handshake()
    {
        foreach (var s in _sockets)
            s.SendTo([0x5D], SocketFlags.None, _server);
    }

    public void Start()
    {
        foreach (var t in _threads) t.Start();
    }

    private void SendLoop(int first, int step, double rate)
    {
        var watch = Stopwatch.StartNew();
        long sent = 0;
        int i = first;
        while (!_stop)
        {
            if (rate > 0 && sent >= rate * watch.Elapsed.TotalSeconds)
            {
                Thread.Sleep(1);
                continue;
            }
            try
            {
                _sockets[i].SendTo(_datagrams[i], SocketFlags.None, _server);
                Interlocked.Increment(ref _sent);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _failed);
            }
            sent++;
            i += step;
            if (i >= _sockets.Length) i = first;
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads)
        {
            if (t.IsAlive) t.Join();
        }
        foreach (var s in _sockets) s.Dispose();
    }
}
