using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qelvo.Actions.Tests;

/// <summary>
/// A bare TCP peer of the action server: connects, greets with the zero byte when asked to, and
/// reads length-prefixed frames on a thread of its own until the server closes the connection.
/// </summary>
internal sealed class FramePeer : IDisposable
{
    private readonly TcpClient _tcp = new(AddressFamily.InterNetwork);
    private readonly Thread _reader;

    public FramePeer(int port, bool greet = true, byte[]? insteadOfGreeting = null)
    {
        _tcp.Connect(IPAddress.Loopback, port);
        var s = _tcp.GetStream();
        if (insteadOfGreeting != null) s.Write(insteadOfGreeting);
        else if (greet) s.WriteByte(0);
        _reader = new Thread(Read) { IsBackground = true, Name = "test frame peer" };
        _reader.Start();
    }

    /// <summary>Every frame body received, in order.</summary>
    public ConcurrentQueue<byte[]> Frames { get; } = new();

    /// <summary>The raw bytes of the first frames, length fields included (the first 256 bytes).</summary>
    public byte[] FirstBytes => _firstBytes.ToArray();

    private readonly ConcurrentQueue<byte> _firstBytes = new();

    public volatile bool Closed;

    public IEnumerable<string> Texts => Frames.Where(f => f.AsSpan().StartsWith("Norm"u8)).Select(f => Encoding.UTF8.GetString(f, 4, f.Length - 4));

    public int Heartbeats => Frames.Count(f => f is [0]);

    private void Read()
    {
        try
        {
            var s = _tcp.GetStream();
            var header = new byte[4];
            while (true)
            {
                if (s.ReadAtLeast(header, 4, throwOnEndOfStream: false) < 4) break;
                Keep(header);
                int n = BinaryPrimitives.ReadInt32LittleEndian(header);
                var body = new byte[n];
                if (s.ReadAtLeast(body, n, throwOnEndOfStream: false) < n) break;
                Keep(body);
                Frames.Enqueue(body);
            }
        }
        catch (Exception)
        {
            // A reset is a close as far as the tests go.
        }
        Closed = true;
    }

    private void Keep(byte[] bytes)
    {
        foreach (var b in bytes)
        {
            if (_firstBytes.Count >= 256) return;
            _firstBytes.Enqueue(b);
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
    }
}

/// <summary>
/// Stands in for the action server's TCP side facing a client under test: accepts every
/// connection, records what each sends and whether it closed, and writes raw bytes to the latest.
/// </summary>
internal sealed class FakeActionServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _acceptor;
    private readonly List<Connection> _connections = new();

    public FakeActionServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "test fake action server" };
        _acceptor.Start();
    }

    public sealed class Connection
    {
        public Connection(TcpClient tcp) => Tcp = tcp;

        public TcpClient Tcp { get; }
        public volatile int Received;
        public volatile bool Closed;
    }

    public int Accepted
    {
        get { lock (_connections) return _connections.Count; }
    }

    public Connection FirstConnection
    {
        get { lock (_connections) return _connections[0]; }
    }

    public Connection Latest
    {
        get { lock (_connections) return _connections[^1]; }
    }

    /// <summary>Writes to the latest connection; false when the write failed.</summary>
    public bool Send(byte[] bytes)
    {
        try
        {
            Latest.Tcp.GetStream().Write(bytes);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static byte[] Frame(string tag, byte[] payload)
    {
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 4 + payload.Length);
        Encoding.ASCII.GetBytes(tag).CopyTo(frame, 4);
        payload.CopyTo(frame, 8);
        return frame;
    }

    public static byte[] Heartbeat => new byte[] { 1, 0, 0, 0, 0 };

    private void Accept()
    {
        try
        {
            while (true)
            {
                var tcp = _listener.AcceptTcpClient();
                var c = new Connection(tcp);
                lock (_connections) _connections.Add(c);
                new Thread(() => Drain(c)) { IsBackground = true, Name = "test fake connection" }.Start();
            }
        }
        catch (Exception)
        {
            // Stopped.
        }
    }

    private static void Drain(Connection c)
    {
        var buffer = new byte[4096];
        try
        {
            var s = c.Tcp.GetStream();
            while (true)
            {
                int n = s.Read(buffer);
                if (n <= 0) break;
                c.Received += n;
            }
        }
        catch (Exception)
        {
            // A reset counts as a close.
        }
        c.Closed = true;
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_connections)
            foreach (var c in _connections) c.Tcp.Dispose();
        _acceptor.Join(TimeSpan.FromSeconds(5));
    }
}
