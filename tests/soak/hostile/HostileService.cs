using System.Net;
using System.Net.Sockets;

namespace Orvane.Soak;

/// <summary>
/// A device supervision service that misbehaves on its command connection, announcing itself
/// like any other: "silent" accepts the console's connection and never reads a byte (with a
/// small receive buffer, so the console's writes back up soon); "garbage" sends a megabyte of
/// random bytes on every connection it accepts and then drains whatever comes.
/// </summary>
internal sealed class HostileService : IDisposable
{
    public const int GarbageBytes = 1 << 20;

    private readonly TcpListener _listener;
    private readonly IPAddress _address;
    private readonly IPEndPoint _console;
    private readonly bool _garbage;
    private readonly List<TcpClient> _connections = new();
    private readonly Thread _accept, _announce;
    private readonly ManualResetEventSlim _stopping = new();

    public HostileService(IPAddress address, FleetPorts ports, bool garbage)
    {
        _address = address;
        _garbage = garbage;
        _console = new IPEndPoint(IPAddress.Loopback, ports.Announce);
        _listener = new TcpListener(address, ports.Service);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Inherited by every accepted connection: the console's writes fill it after a few kilobytes.
        if (!garbage) _listener.Server.ReceiveBufferSize = 2048;
        _listener.Start();
        Name = garbage ? "garbage" : "silent";
        _accept = new Thread(Accept) { IsBackground = true, Name = "hostile " + Name };
        _announce = new Thread(Announce) { IsBackground = true, Name = "hostile announcer " + Name };
        _accept.Start();
        _announce.Start();
    }

    public string Name { get; }

    public int Accepted { get; private set; }

    public long GarbageSent { get; private set; }

    private void Announce()
    {
        var name = Announcing.Ascii(Name);
        while (!_stopping.Wait(1000)) Announcing.Once(_address, _console, name);
    }

    private void Accept()
    {
        while (!_stopping.IsSet)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            lock (_connections) _connections.Add(client);
            Accepted++;
            if (_garbage) new Thread(() => Babble(client)) { IsBackground = true, Name = "hostile babble" }.Start();
        }
    }

    private void Babble(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var noise = new byte[GarbageBytes];
            new Random(Accepted).NextBytes(noise);
            stream.Write(noise);
            GarbageSent += noise.Length;
            var sink = new byte[4096];
            while (stream.Read(sink, 0, sink.Length) > 0) { }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stopping.Set();
        _listener.Stop();
        lock (_connections)
        {
            foreach (var c in _connections) c.Dispose();
            _connections.Clear();
        }
        _accept.Join(2000);
        _announce.Join(2000);
        _stopping.Dispose();
    }
}
