using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class NetworkActionServer
{
    private const int BlockingAcceptWriteTimeoutMs = 500;
    private const int AcceptFailurePauseMs = 100;

    /// <summary>
    /// How long a new peer has to write its greeting byte before the sender passes may drop it
    /// for silence: the greeting follows the connection by a moment, and a pass in between must
    /// not take the peer for one that never greets.
    /// </summary>
    public const int GreetingGraceMs = 1000;

    /// <summary>One TCP peer: its connection, its stream and the count of passes that found nothing unread.</summary>
    private sealed class ActionConnection
    {
        public ActionConnection(TcpClient client, NetworkStream stream, int acceptedAtMs)
        {
            Client = client;
            Stream = stream;
            AcceptedAtMs = acceptedAtMs;
        }

        public TcpClient Client { get; }
        public NetworkStream Stream { get; }
        public int AcceptedAtMs { get; }

        // Touched only by the one sender pass that runs at a time.
        public int DataLostTimer;
    }

    // Changed by the accept path and the sender passes, read by the main thread: always under the lock.
    private readonly List<ActionConnection> _connections = new();
    private readonly object _clientsLock = new();
    private TcpListener? listener;
    private volatile bool _createdServer;

    /// <summary>The TCP listener exists.</summary>
    public bool CreatedServer => _createdServer;

    /// <summary>Number of TCP peers.</summary>
    public int ConnectionCount
    {
        get { lock (_clientsLock) return _connections.Count; }
    }

    public IReadOnlyList<TcpClient> clients
    {
        get { lock (_clientsLock) return _connections.Select(c => c.Client).ToArray(); }
    }

    public IReadOnlyList<NetworkStream> streams
    {
        get { lock (_clientsLock) return _connections.Select(c => c.Stream).ToArray(); }
    }

    public IReadOnlyList<int> dataLostTimers
    {
        get { lock (_clientsLock) return _connections.Select(c => c.DataLostTimer).ToArray(); }
    }

    private ActionConnection[] ConnectionSnapshot()
    {
        lock (_clientsLock) return _connections.ToArray();
    }

    /// <summary>Starts the TCP listener and its accept path, then the sender routine.</summary>
    private void initServer(int generation)
    {
        try
        {
            var l = new TcpListener(IPAddress.Any, ClientListenPort);
            l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            l.Start();
            listener = l;
            _createdServer = true;
            LOG("listening for peers on TCP port " + ClientListenPort);
            if (UseAsyncTcpListener) _ = AcceptLoopAsync(generation, l);
            else Loom.RunAsync(() => AcceptLoop(generation, l));
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionServer: Socket exception: " + e.Message);
        }
        StartRoutine(senderCOR(generation));
    }

    private async Task AcceptLoopAsync(int generation, TcpListener l)
    {
        while (Running(generation))
        {
            TcpClient tcp;
            try
            {
                tcp = await l.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!Running(generation)) break;
                Log.Warning("NetworkActionServer: Socket exception: " + e.Message);
                await Task.Delay(AcceptFailurePauseMs).ConfigureAwait(false);
                continue;
            }
            AddConnection(generation, tcp, 0);
        }
        LOG("accepting ended");
    }

    private void AcceptLoop(int generation, TcpListener l)
    {
        while (Running(generation))
        {
            try
            {
                var tcp = l.AcceptTcpClient();
                AddConnection(generation, tcp, BlockingAcceptWriteTimeoutMs);
            }
            catch (Exception e)
            {
                if (!Running(generation)) break;
                Log.Warning("NetworkActionServer: Socket exception: " + e.Message);
                Thread.Sleep(AcceptFailurePauseMs);
                continue;
            }
            Thread.Sleep(1);
        }
        LOG("accepting ended");
    }

    private void AddConnection(int generation, TcpClient tcp, int writeTimeoutMs)
    {
        try
        {
            tcp.NoDelay = true;
            var stream = tcp.GetStream();
            if (writeTimeoutMs > 0) stream.WriteTimeout = writeTimeoutMs;
            var connection = new ActionConnection(tcp, stream, Engine.Time.TickCount);
            lock (_clientsLock)
            {
                // Checked under the lock: a stop that has already emptied the list must not find a late peer in it.
                if (!Running(generation))
                {
                    tcp.Dispose();
                    return;
                }
                _connections.Add(connection);
                _isConnected = true;
            }
            LOG("peer connected: " + tcp.Client.RemoteEndPoint);
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionServer: Socket exception: " + e.Message);
            tcp.Dispose();
        }
    }

    /// <summary>Closes one peer's stream and connection and forgets it.</summary>
    private void RemoveClientConnection(ActionConnection _id)
    {
        lock (_clientsLock)
        {
            if (!_connections.Remove(_id)) return;
        }
        Close(_id);
    }

    private void Close(ActionConnection connection)
    {
        try
        {
            connection.Stream.Close();
            connection.Client.Close();
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionServer: closing a peer failed: " + e.Message);
        }
    }

    private void DropAllClients()
    {
        ActionConnection[] all;
        lock (_clientsLock)
        {
            all = _connections.ToArray();
            _connections.Clear();
        }
        foreach (var c in all) Close(c);
    }

    private void StopServerListener()
    {
        var l = listener;
        listener = null;
        _createdServer = false;
        try
        {
            l?.Stop();
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionServer: stopping the listener failed: " + e.Message);
        }
    }
}
