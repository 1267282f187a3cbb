using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.Supervisor;
using Qelvo.Security;

namespace Orvane.DeviceService;

/// <summary>
/// The TCP port the console's command connection arrives on. Each connection gets a reader
/// thread that cuts what arrives into orders (<see cref="CommandParser"/>) and hands them on with
/// the peer's address; whatever the handler answers goes back on the connection.
/// </summary>
internal sealed partial class CommandServer : IDisposable
{
    public const int ReadChunkSize = 1024;

    /// <summary>The console keeps one connection; a few more cover a console that reconnects before the old one is gone.</summary>
    public const int MaxConnections = 8;

    private readonly IPEndPoint _endPoint;
    private readonly string _product;
    private readonly string _logPrefix;
    private readonly Func<ServiceCommand, IPAddress, bool, string> _execute;
    private readonly Func<IPAddress, bool> _isConsole;
    private readonly object _gate = new();
    private readonly List<(TcpClient Client, IPAddress Peer)> _connections = new();
    private int _nextRefusalLog;
    private int _refusedSinceLog;
    private TcpListener? _listener;
    private Thread? _acceptThread;
    private volatile bool _stopping;

    /// <param name="execute">Carries out an order from an address; its flag is true when the peer proved it holds the site key.</param>
    public CommandServer(IPEndPoint endPoint, string product, string logPrefix, Func<ServiceCommand, IPAddress, bool, string> execute,
        Func<IPAddress, bool>? isConsole = null, SiteKey? key = null)
    {
        _endPoint = endPoint;
        _product = product;
        _logPrefix = logPrefix;
        _execute = execute;
        _isConsole = isConsole ?? (_ => true);
        _key = key;
        Refusals = new PeerRefusalLog(logPrefix);
    }

    public int ConnectionCount
    {
        get { lock (_gate) return _connections.Count; }
    }

    /// <summary>False (with a log line) when the port cannot be bound.</summary>
    public bool Start()
    {
        var listener = new TcpListener(_endPoint);
        try
        {
            // A service restarted at once must not wait for the old connections' TIME_WAIT.
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
        }
        catch (SocketException e)
        {
            Log.Error(_logPrefix + $"cannot listen on TCP {_endPoint}: {e.Message}");
            listener.Server.Dispose();
            return false;
        }
        _listener = listener;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "device-service accept" };
        _acceptThread.Start();
        Log.Info(_logPrefix + $"waiting for the console's orders on TCP {_endPoint}");
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _listener?.Stop();
        foreach (var c in OpenConnections()) c.Dispose();
        _acceptThread?.Join(2000);
    }

    /// <summary>Ends every open connection, as a service that goes away would.</summary>
    public void DropConnections()
    {
        foreach (var c in OpenConnections()) c.Dispose();
    }

    private TcpClient[] OpenConnections()
    {
        lock (_gate) return _connections.Select(c => c.Client).ToArray();
    }

    private void AcceptLoop()
    {
        var listener = _listener!;
        while (!_stopping)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_stopping) Log.Error(_logPrefix + "the command port failed: " + e.Message);
                return;
            }
            var peer = (IPEndPoint)client.Client.RemoteEndPoint!;
            var address = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
            TcpClient? evicted = null;
            lock (_gate)
            {
                if (!_stopping && _connections.Count >= MaxConnections && _isConsole(address))
                {
                    // Idle connections of hosts that are no console must not lock the console out:
                    // the oldest of them makes room.
                    int i = _connections.FindIndex(c => !_isConsole(c.Peer));
                    if (i >= 0)
                    {
                        evicted = _connections[i].Client;
                        _connections.RemoveAt(i);
                    }
                }
                if (_stopping || _connections.Count >= MaxConnections)
                {
                    NoteRefused(peer);
                    client.Dispose();
                    continue;
                }
                _connections.Add((client, address));
            }
            if (evicted != null)
            {
                Log.Warning(_logPrefix + "closed a connection of a host that is no console, to make room for the console at " + address);
                evicted.Dispose();
            }
            Log.Info(_logPrefix + $"console connected from {peer}");
            new Thread(() => ReadLoop(client, peer)) { IsBackground = true, Name = "device-service connection" }.Start();
        }
    }

    // Under the gate. One line a second at most: a host opening connections in a loop must not flood the log.
    private void NoteRefused(IPEndPoint peer)
    {
        _refusedSinceLog++;
        int now = Environment.TickCount;
        if (_refusedSinceLog > 1 && unchecked(now - _nextRefusalLog) < 0) return;
        Log.Warning(_logPrefix + $"refused {_refusedSinceLog} connection(s), the last from {peer}: {_connections.Count} open already");
        _refusedSinceLog = 0;
        _nextRefusalLog = unchecked(now + 1000);
    }

    private void ReadLoop(TcpClient client, IPEndPoint peer)
    {
        var parser = new CommandParser(_product);
        var buffer = new byte[ReadChunkSize];
        var address = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
        try
        {
            client.NoDelay = true;
            client.SendTimeout = 1000;
            var stream = client.GetStream();
            if (_key != null)
            {
                ReadSealedOrders(stream, parser, address, _key);
                return;
            }
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                var commands = parser.Feed(AsciiText.GetString(buffer.AsSpan(0, n)), out var unrecognised);
                if (unrecognised.Length > 0) Log.Warning(_logPrefix + "ignored text from the console: " + LogText.Sanitize(unrecognised, 128));
                foreach (var command in commands)
                {
                    var answer = _execute(command, address, false);
                    if (answer.Length > 0) stream.Write(AsciiText.GetBytes(answer));
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // Reset by the console, or closed by Dispose.
        }
        finally
        {
            var rest = parser.TakePending();
            if (rest.Length > 0) Log.Warning(_logPrefix + "ignored text from the console: " + LogText.Sanitize(rest, 128));
            lock (_gate) _connections.RemoveAll(c => c.Client == client);
            client.Dispose();
            if (!_stopping) Log.Info(_logPrefix + $"console {peer} closed the connection");
        }
    }
}
