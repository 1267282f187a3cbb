using System.Net.Sockets;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor;

/// <summary>
/// The command connection to one device's supervision service. A worker connects (and, with a site key,
/// pairs); what the service says is then read without holding a worker until it closes. <see cref="Send"/>
/// writes one command per write from the caller's thread. One reader and one writer on a TCP stream need no lock.
/// </summary>
public sealed partial class TCPClient : Component
{
    public const int ReadChunkSize = 1024;

    /// <summary>
    /// A host that never answers the connection request would otherwise hold a worker for the
    /// platform's own time-out (minutes).
    /// </summary>
    public const int ConnectTimeoutMilliseconds = 10_000;

    /// <summary>Bounds how long a command can hold the main thread when the service stops reading.</summary>
    public const int SendTimeoutMilliseconds = 1_000;

    // Written by the connection worker, read by Send on the caller's thread.
    private TcpClient? _socketConnection;

    public string m_IP = "127.0.0.1";

    public int m_Port = SupervisionPorts.Service;

    /// <summary>True from the moment the connection is reported open until it is reported closed.</summary>
    public bool m_Connected;

    public StringEvent m_OnClientConnectedEvent = new();

    public StringEvent m_OnClientClosedEvent = new();

    private readonly object _gate = new();
    private CancellationTokenSource? _connectCancel;
    private bool _destroyed;
    private bool _workerStarted;
    private bool _closedRaised;

    /// <summary>The established connection, or null before it opens and after it ends.</summary>
    public TcpClient? socketConnection => Volatile.Read(ref _socketConnection);

    public static TCPClient CreateComponent(SceneObject where, string ip, int port)
    {
        var client = where.AddComponent<TCPClient>();
        client.m_IP = ip;
        client.m_Port = port;
        return client;
    }

    protected override void OnStart() => ConnectToTcpServer();

    /// <summary>Starts the connection worker, as soon as the dispatcher has a free worker slot.</summary>
    public void ConnectToTcpServer()
    {
        try
        {
            lock (_gate)
            {
                if (_destroyed || _workerStarted) return;
                _workerStarted = true;
            }
            if (Loom.numThreads < Loom.maxThreads) StartWorker();
            else StartRoutine(StartWorkerWhenFree());
        }
        catch (Exception e)
        {
            Log.Error("On client connect exception " + e);
        }
    }

    private System.Collections.IEnumerator StartWorkerWhenFree()
    {
        while (Loom.numThreads >= Loom.maxThreads) yield return null;
        StartWorker();
    }

    private void StartWorker()
    {
        var cancel = new CancellationTokenSource();
        lock (_gate)
        {
            if (_destroyed)
            {
                cancel.Dispose();
                return;
            }
            _connectCancel = cancel;
        }
        var ip = m_IP;
        var port = m_Port;
        Loom.RunAsync(() => ConnectionWorker(ip, port, cancel.Token));
    }

    /// <summary>
    /// Writes the message's ASCII bytes in one write, or sealed in one frame on a keyed connection; does nothing
    /// before the connection is open.
    /// </summary>
    public void Send(string message)
    {
        TcpClient? connection;
        OrderChannel? channel;
        // Taken together: a keyed connection is published with its channel and withdrawn with it, so a keyed order
        // never goes out in the clear.
        lock (_gate)
        {
            connection = _socketConnection;
            channel = _channel;
        }
        if (connection == null) return;
        try
        {
            var stream = connection.GetStream();
            if (!stream.CanWrite) return;
            if (channel != null)
            {
                if (!SendSealed(stream, channel, message)) return;
            }
            else stream.Write(AsciiText.GetBytes(message));
            Log.Info("Client sent his message - should be received by server");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            var socketError = e as SocketException ?? e.InnerException as SocketException;
            Log.Error("Socket exception: " + (socketError?.Message ?? e.Message));
            // After a timed-out write the stream may hold half a command: end the connection, and
            // the device registers afresh with its next announcement.
            if (socketError?.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock) connection.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        TcpClient? connection;
        CancellationTokenSource? cancel;
        lock (_gate)
        {
            _destroyed = true;
            connection = _socketConnection ?? _pairingConnection;
            _socketConnection = null;
            cancel = _connectCancel;
        }
        // Closing ends a blocked read, so the worker does not outlive the component and the
        // service sees the connection go.
        try { cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
        connection?.Dispose();
        m_OnClientConnectedEvent.RemoveAllListeners();
        m_OnClientClosedEvent.RemoveAllListeners();
        m_OnPairingFailedEvent.RemoveAllListeners();
    }

    private void RaiseOpened()
    {
        if (!IsAlive) return;
        m_Connected = true;
        m_OnClientConnectedEvent.Invoke(m_IP);
    }

    private void RaiseClosed()
    {
        if (!IsAlive || _closedRaised) return;
        _closedRaised = true;
        m_Connected = false;
        m_OnClientClosedEvent.Invoke(m_IP);
    }
}
