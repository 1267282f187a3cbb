using System.Net;
using System.Net.Sockets;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// A device supervision service stand-in: a TCP listener on one loopback address that takes the
/// console's connection and lets the test read, write or close it.
/// </summary>
internal sealed class FakeService : IDisposable
{
    private readonly TcpListener _listener;
    private TcpClient? _connection;

    public FakeService(string address, int port)
    {
        _listener = new TcpListener(IPAddress.Parse(address), port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
    }

    public bool Pending => _listener.Pending();

    /// <summary>Takes the console's connection.</summary>
    public NetworkStream Accept()
    {
        var accept = _listener.AcceptTcpClientAsync();
        Assert.True(accept.Wait(SceneRig.Patience), "the console did not connect");
        _connection = accept.Result;
        return _connection.GetStream();
    }

    /// <summary>Reads until <paramref name="count"/> bytes came or the console closed.</summary>
    public byte[] Read(int count)
    {
        var stream = _connection!.GetStream();
        stream.ReadTimeout = (int)SceneRig.Patience.TotalMilliseconds;
        var received = new MemoryStream();
        var buffer = new byte[4096];
        while (received.Length < count)
        {
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, count - received.Length));
            if (n == 0) break;
            received.Write(buffer, 0, n);
        }
        return received.ToArray();
    }

    public void Write(byte[] bytes) => _connection!.GetStream().Write(bytes);

    /// <summary>An orderly close, as a service that goes away.</summary>
    public void CloseConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _listener.Stop();
    }
}
