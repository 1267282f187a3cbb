using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.ConsoleTests;

/// <summary>
/// A device supervision service stand-in: a TCP listener on the device's loopback address that
/// takes the console's command connection and keeps what it reads.
/// </summary>
internal sealed class FakeService : IDisposable
{
    private readonly TcpListener _listener;
    private readonly StringBuilder _received = new();
    private readonly Thread _worker;
    private TcpClient? _connection;
    private volatile bool _stop;

    public FakeService(string address, int port)
    {
        _listener = new TcpListener(IPAddress.Parse(address), port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _worker = new Thread(Serve) { IsBackground = true, Name = "FakeService " + address };
        _worker.Start();
    }

    public bool Connected => Volatile.Read(ref _connection) != null;

    /// <summary>Everything the console wrote, as text (commands have no separator).</summary>
    public string Received
    {
        get { lock (_received) return _received.ToString(); }
    }

    private void Serve()
    {
        try
        {
            var connection = _listener.AcceptTcpClient();
            Volatile.Write(ref _connection, connection);
            var stream = connection.GetStream();
            var buffer = new byte[1024];
            while (!_stop)
            {
                int n = stream.Read(buffer, 0, buffer.Length);
                if (n == 0) return;
                lock (_received) _received.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        _stop = true;
        _connection?.Dispose();
        _listener.Stop();
        _worker.Join(2000);
    }
}
