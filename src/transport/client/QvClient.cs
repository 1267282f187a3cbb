using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using Engine;

namespace Qelvo;

/// <summary>
/// Client endpoint of the stream transport: finds a server (from its announcements, or at a
/// fixed address), joins it with a handshake, keeps the membership alive, sends the queued
/// datagrams and hands what it receives to the manager's events on the main thread.
/// </summary>
public sealed partial class QvClient : Component
{
    private const float StartDelaySeconds = 0.5f;
    private const float RestartGuardSeconds = 3f;
    private const int SilenceTimeoutMs = 3000;

    public QvNetworkManager? Manager;

    /// <summary>Port the server listens on: destination of everything this client sends.</summary>
    public int ServerListenPort = 3333;

    /// <summary>Port of this client's listener socket.</summary>
    public int ClientListenPort = 3334;

    public bool AutoNetworkDiscovery = true;
    public bool UseMainThreadSender;
    public bool ShowLog = true;

    /// <summary>Address this client's sockets bind to; null uses <see cref="NetworkSettings.LocalAddress"/>.</summary>
    public IPAddress? LocalAddress;

    // Written by the listener before it raises the found flag; the sender reads it only after.
    private volatile string _serverIP = "0,0,0,0";
    private volatile bool _forceBroadcast;
    private bool _isConnected;
    private volatile int _currentSeenTimeMS;
    private long _foundServer;
    private long _lastReceivedTimeMS;
    private long _lastSentTimeMS;
    private long _stop;
    private long _destroy;
    private int _generation;
    private Routine? _senderRoutine;

    private volatile ConcurrentQueue<QvPacket> _appendQueueSendPacket = new();
    private volatile ConcurrentQueue<QvPacket> _appendQueueReceivedPacket = new();

    /// <summary>The server's dotted IPv4 address: learned from its first announcement, or set before start.</summary>
    public string ServerIP
    {
        get => _serverIP;
        set => _serverIP = value ?? string.Empty;
    }

    public bool ForceBroadcast
    {
        get => _forceBroadcast;
        set => _forceBroadcast = value;
    }

    /// <summary>The server is found and was heard from within the last 3000 ms (updated each frame).</summary>
    public bool IsConnected => _isConnected;

    public bool FoundServer
    {
        get => Interlocked.Read(ref _foundServer) == 1;
        private set => Interlocked.Exchange(ref _foundServer, value ? 1 : 0);
    }

    public int CurrentSeenTimeMS => _currentSeenTimeMS;

    public int LastReceivedTimeMS
    {
        get => (int)Interlocked.Read(ref _lastReceivedTimeMS);
        private set => Interlocked.Exchange(ref _lastReceivedTimeMS, value);
    }

    public int LastSentTimeMS
    {
        get => (int)Interlocked.Read(ref _lastSentTimeMS);
        private set => Interlocked.Exchange(ref _lastSentTimeMS, value);
    }

    public bool stop => Interlocked.Read(ref _stop) == 1;

    public bool destroy => Interlocked.Read(ref _destroy) == 1;

    /// <summary>Packets waiting to be sent.</summary>
    internal int PendingSendCount => _appendQueueSendPacket.Count;

    /// <summary>Received packets waiting, sampled before each one is taken.</summary>
    public int ReceivedCount { get; private set; }

    private IPAddress BindAddress => LocalAddress ?? NetworkSettings.LocalAddress;

    private bool Running(int generation) => !stop && Volatile.Read(ref _generation) == generation;

    // ---- queueing ----

    public void Action_AddPacket(byte[] _byteData, QvSendType _type) =>
        _appendQueueSendPacket.Enqueue(new QvPacket(BuildBytes(TypeByte(_type), _byteData ?? Array.Empty<byte>()), null, _type));

    /// <summary>
    /// Queues a datagram written into a pooled buffer (its header included, its payload at
    /// <see cref="PooledPayloadOffset"/>, with <see cref="PooledRoom"/> to spare); the buffer goes back to the pool once sent.
    /// </summary>
    public void Action_AddPooledPacket(byte[] buffer, int length, QvSendType _type)
    {
        if (!TrySealPooled(buffer, ref length))
        {
            QvDatagramPool.Return(buffer);
            return;
        }
        _appendQueueSendPacket.Enqueue(new QvPacket(buffer, null, _type, null, length));
    }

    public void Action_AddPacket(string _stringData, QvSendType _type) =>
        _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.BuildText(TypeByte(_type), _stringData), null, _type));

    /// <summary>Queues bytes for one peer: the server forwards them by the address carried in the datagram.</summary>
    public void Action_AddPacket(byte[] _byteData, string _targetIP)
    {
        if (!QvAddress.TryParse(_targetIP, out var target))
        {
            DebugLog($"QvClient: \"{_targetIP}\" is not an IPv4 address; nothing sent");
            return;
        }
        _appendQueueSendPacket.Enqueue(new QvPacket(BuildAddressedBytes(target, _byteData ?? Array.Empty<byte>()), null, QvSendType.TargetIP, _targetIP));
    }

    public void Action_AddPacket(string _stringData, string _targetIP)
    {
        if (_targetIP == ServerIP)
        {
            Action_AddPacket(_stringData, QvSendType.Server);
            return;
        }
        if (!QvAddress.TryParse(_targetIP, out var target))
        {
            DebugLog($"QvClient: \"{_targetIP}\" is not an IPv4 address; nothing sent");
            return;
        }
        _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.BuildAddressedText(target, _stringData), null, QvSendType.TargetIP, _targetIP));
    }

    private static QvSendType TypeByte(QvSendType type) =>
        type == QvSendType.Others ? QvSendType.Others : type == QvSendType.Server ? QvSendType.Server : QvSendType.All;

    /// <summary>Queues a received datagram for the main thread.</summary>
    public void EnqueueReceivedPacket(byte[] _receivedData) =>
        _appendQueueReceivedPacket.Enqueue(new QvPacket(_receivedData, null, QvSendType.All, null));

    // ---- lifecycle ----

    protected override void OnStart() => StartAll();

    protected override void OnEnable()
    {
        // Real time since the scene loaded: a paused game (time scale 0) must not keep a re-enabled endpoint from starting.
        if (stop && Engine.Time.RealtimeSinceStartupAsDouble - Scene.LoadedAt > RestartGuardSeconds) StartAll();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        CloseSendSocket();
    }

    protected override void OnApplicationQuit() => StopAll();

    public void StartAll()
    {
        Interlocked.Exchange(ref _stop, 0);
        Interlocked.Exchange(ref _destroy, 0);
        Action_StartClient();
    }

    public void Action_StartClient()
    {
        int generation = Interlocked.Increment(ref _generation);
        StartRoutine(NetworkClientStart(generation));
    }

    private IEnumerator NetworkClientStart(int generation)
    {
        LastSentTimeMS = Engine.Time.TickCount;
        LastReceivedTimeMS = Engine.Time.TickCount;
        Interlocked.Exchange(ref _stop, 0);
        yield return Wait.RealSeconds(StartDelaySeconds);
        _currentSeenTimeMS = Engine.Time.TickCount;

        if (UseMainThreadSender)
        {
            _senderRoutine = StartRoutine(MainThreadSender(generation));
        }
        else
        {
            while (Loom.numThreads >= Loom.maxThreads) yield return null;
            Loom.RunAsync(() => SenderLoop(generation));
        }

        while (Loom.numThreads >= Loom.maxThreads) yield return null;
        Loom.RunAsync(() => ListenerLoop(generation));

        while (true)
        {
            if (stop)
            {
                if (destroy)
                {
                    // The server ended the membership: stop, then let the manager close the role.
                    StopAll();
                    yield return null;
                    Manager?.Action_Close();
                    yield break;
                }
                yield return null;
                continue;
            }
            MainThreadStep();
            yield return null;
        }
    }

    /// <summary>Stops sending and listening; a connected client tells the server it leaves.</summary>
    public void StopAll()
    {
        if (stop)
        {
            StopRoutine(_senderRoutine);
            _senderRoutine = null;
            CloseListener();
            return;
        }
        if (_isConnected && FoundServer)
        {
            SendClosed();
            CloseSendSocket();
            Manager?.OnLostServer(ServerIP);
        }
        Interlocked.Exchange(ref _stop, 1);
        _isConnected = false;
        FoundServer = false;
        StopAllRoutines();
        _senderRoutine = null;
        _appendQueueSendPacket = new ConcurrentQueue<QvPacket>();
        _appendQueueReceivedPacket = new ConcurrentQueue<QvPacket>();
        // Closing wakes the listener at once instead of at its next receive time-out; the next
        // start binds the port anew.
        CloseListener();
        DebugLog("QvClient: stopped");
    }

    public void DebugLog(string _value)
    {
        if (ShowLog) Log.Info(_value);
    }
}
