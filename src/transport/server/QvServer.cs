using System.Collections;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

/// <summary>
/// Server endpoint of the stream transport: listens on one UDP port, announces itself by
/// broadcast, admits clients by handshake, drops silent ones, hands received data to the
/// manager's events on the main thread, relays between clients by send type and sends the
/// queued datagrams. Work runs on a listener, a sender and the main thread.
/// </summary>
public sealed partial class QvServer : Component
{
    private const float StartDelaySeconds = 0.5f;
    private const float RestartGuardSeconds = 3f;

    public QvNetworkManager? Manager;

    /// <summary>Port of the listener socket (the manager sets it at initialisation).</summary>
    public int ServerListenPort = 3333;

    /// <summary>Port clients listen on: target of announcements and of every datagram to a client.</summary>
    public int ClientListenPort = 3334;

    public bool UseAsyncListener;
    public bool UseMainThreadSender;
    public bool ShowLog = true;

    private volatile bool _isConnected;
    private volatile int _connectionCount;
    private volatile int _currentSeenTimeMS;
    private int _cmdLength;

    private readonly ConcurrentQueue<string> _appendQueueConnectedClient = new();
    private readonly ConcurrentQueue<string> _appendQueueDisconnectedClient = new();
    // Replaced whole on stop; workers read the field afresh for every packet.
    private volatile ConcurrentQueue<QvPacket> _appendQueueSendPacket = new();
    // Received data datagrams in pooled buffers, which the main thread gives back once handled.
    private volatile ConcurrentQueue<QvReceivedDatagram> _appendQueueReceivedPacket = new();

    private long _stop;
    // Every start gets a new generation; a worker loop of an older one ends even if a quick
    // restart cleared the stop flag before the loop looked at it.
    private int _generation;

    /// <summary>At least one client is connected (updated each frame).</summary>
    public bool IsConnected => _isConnected;

    /// <summary>Number of clients in the table (updated by every sender pass).</summary>
    public int ConnectionCount => _connectionCount;

    /// <summary>Tick count sampled on the main thread each frame; every time-out is measured against it.</summary>
    public int CurrentSeenTimeMS => _currentSeenTimeMS;

    /// <summary>Packets waiting in the send queue, sampled each frame.</summary>
    public int CmdLength => _cmdLength;

    public bool stop => Interlocked.Read(ref _stop) == 1;

    private bool Running(int generation) => !stop && Volatile.Read(ref _generation) == generation;

    // ---- queueing ----

    public void Action_AddPacket(byte[] _byteData, QvSendType _type) =>
        _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.Build(QvDatagram.KindBytes, TypeByte(_type), _byteData ?? Array.Empty<byte>()), null, _type));

    public void Action_AddPacket(string _stringData, QvSendType _type)
    {
        if (TextSeals is { } seals) QueueSealedText(seals, _stringData, TypeByte(_type), null);
        else _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.BuildText(TypeByte(_type), _stringData), null, _type));
    }

    public void Action_AddPacket(byte[] _byteData, string _targetIP) =>
        _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.Build(QvDatagram.KindBytes, QvSendType.TargetIP, _byteData ?? Array.Empty<byte>()), null, QvSendType.TargetIP, _targetIP));

    public void Action_AddPacket(string _stringData, string _targetIP)
    {
        if (TextSeals is { } seals) QueueSealedText(seals, _stringData, QvSendType.TargetIP, _targetIP ?? string.Empty);
        else _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.BuildText(QvSendType.TargetIP, _stringData), null, QvSendType.TargetIP, _targetIP));
    }

    public void Action_AddPacket(QvPacket _packet)
    {
        if (_packet.SendByte == null) return;
        _appendQueueSendPacket.Enqueue(_packet);
    }

    /// <summary>Queues a network-object sync datagram unless 120 or more packets are already waiting.</summary>
    public void Action_AddNetworkObjectPacket(byte[] _byteData, QvSendType _type)
    {
        var queue = _appendQueueSendPacket;
        if (queue.Count >= 120) return;
        queue.Enqueue(new QvPacket(QvDatagram.Build(QvDatagram.KindSync, TypeByte(_type), _byteData ?? Array.Empty<byte>()), null, _type));
    }

    /// <summary>Ends a client's membership: the one-byte close datagram goes to that client alone.</summary>
    public void Action_CloseClientConnection(string _targetIP) =>
        _appendQueueSendPacket.Enqueue(new QvPacket(CloseDatagramFor(_targetIP), null, QvSendType.TargetIP, _targetIP));

    // Only these three values go into byte 1 through the typed forms; targeted sends have forms of their own.
    private static QvSendType TypeByte(QvSendType type) =>
        type == QvSendType.Others ? QvSendType.Others : type == QvSendType.Server ? QvSendType.Server : QvSendType.All;

    // ---- lifecycle ----

    protected override void OnStart()
    {
        Interlocked.Exchange(ref _stop, 0);
        Action_StartServer();
    }

    protected override void OnEnable()
    {
        // Real time since the scene loaded: a paused game (time scale 0) must not keep a re-enabled endpoint from starting.
        if (stop && Engine.Time.RealtimeSinceStartupAsDouble - Scene.LoadedAt > RestartGuardSeconds)
        {
            Interlocked.Exchange(ref _stop, 0);
            Action_StartServer();
        }
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        CloseAnnouncementSocket();
    }

    protected override void OnApplicationQuit() => StopAll();

    public void StartAll()
    {
        Interlocked.Exchange(ref _stop, 0);
        Action_StartServer();
    }

    public void Action_StartServer()
    {
        int generation = Interlocked.Increment(ref _generation);
        StartRoutine(NetworkServerStart(generation));
        StartRoutine(MulticastChecker(generation));
    }

    private IEnumerator NetworkServerStart(int generation)
    {
        Interlocked.Exchange(ref _stop, 0);
        yield return Wait.RealSeconds(StartDelaySeconds);
        _currentSeenTimeMS = Engine.Time.TickCount;

        if (UseAsyncListener)
        {
            _ = AsyncListener(generation);
        }
        else
        {
            while (Loom.numThreads >= Loom.maxThreads) yield return null;
            Loom.RunAsync(() => ListenerLoop(generation));
        }

        if (UseMainThreadSender)
        {
            StartRoutine(MainThreadSender(generation));
        }
        else
        {
            while (Loom.numThreads >= Loom.maxThreads) yield return null;
            Loom.RunAsync(() => SenderLoop(generation));
        }

        while (!stop)
        {
            MainThreadStep();
            yield return null;
        }
    }

    /// <summary>Stops the listener, the sender and the routines, forgets every client and drops the queued packets.</summary>
    public void StopAll()
    {
        if (stop)
        {
            StopAllRoutines();
            return;
        }
        bool notify = _isConnected && ListenerExists;
        Interlocked.Exchange(ref _stop, 1);

        var dropped = new List<ConnectedClient>();
        lock (_clientsLock)
        {
            dropped.AddRange(ConnectedClientsList);
            ConnectedClientsList.Clear();
            ConnectedIPsList.Clear();
            ConnectedClientsByIP.Clear();
            _connectionCount = 0;
        }
        foreach (var c in dropped)
        {
            c.Close();
            if (notify) Manager?.OnClientDisconnected(c.IP);
        }

        // Closing the listener is what wakes a blocking receive, so it is closed whether or not
        // anyone was connected.
        CloseListener();
        _isConnected = false;
        StopAllRoutines();
        _appendQueueSendPacket = new ConcurrentQueue<QvPacket>();
        _appendQueueReceivedPacket = new ConcurrentQueue<QvReceivedDatagram>();
        ForgetReceived();
        DebugLog("QvServer: stopped");
    }

    public void DebugLog(string _value)
    {
        if (ShowLog) Log.Info(_value);
    }
}
