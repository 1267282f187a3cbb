using System.Collections;
using System.Text;
using Engine;

namespace Qelvo;

/// <summary>
/// Server of network actions: takes commands that peers send in UDP datagrams, raises them here
/// and pushes them, with messages of its own, over TCP to every connected peer, the sender
/// included. Receiving, accepting and sending run on workers (or completions); the received
/// commands reach the events on the main thread.
/// </summary>
public sealed partial class NetworkActionServer : Component
{
    public const int MaxWaitingTexts = 30;
    public const int MaxWaitingBytes = 1000;
    public const string CommandPrefix = "Cmd";
    private const float ReceiverStartDelaySeconds = 1f;
    private const float RestartGuardSeconds = 3f;

    /// <summary>The first server created; later ones do not take its place.</summary>
    public static NetworkActionServer? instance;

    public bool enableLog;

    /// <summary>UDP port commands arrive on.</summary>
    public int ServerListenPort = 2389;

    /// <summary>TCP port of the listener; made <see cref="ServerListenPort"/> + 1 at start.</summary>
    public int ClientListenPort = 2390;

    public bool UseAsyncUdpReceiver;
    public bool UseAsyncTcpListener = true;
    public bool UseMainThreadSender;

    public IntEvent GetServerListenPort_Event = new();
    public StringEvent OnReceivedStringDataEvent = new();
    public ByteArrayEvent OnReceivedByteDataEvent = new();

    // Texts waiting for the main thread's hand-over to the send queue.
    private readonly Queue<string> commands = new();
    private readonly object _UdpLock = new();
    // Frame bodies waiting for the next sender pass.
    private readonly Queue<byte[]> _appendQueueCmd = new();
    private readonly object _asyncLock = new();
    // Command datagrams as received, waiting for the main thread.
    private readonly Queue<byte[]> _appendQueueReceived = new();
    private readonly object _asyncLockReceived = new();

    private volatile bool _stop;
    private volatile bool _isConnected;
    // Every start gets a new generation, so a loop of an earlier start ends even after a quick restart.
    private int _generation;
    private bool _started;

    static NetworkActionServer()
    {
        EngineState.Resetting += () => instance = null;
    }

    /// <summary>At least one TCP peer is present (updated each frame).</summary>
    public bool isConnected => _isConnected;

    public bool stop => _stop;

    private bool Running(int generation) => !_stop && Volatile.Read(ref _generation) == generation;

    /// <summary>Frame bodies waiting to be sent, for status displays.</summary>
    public int WaitingMessages
    {
        get { lock (_asyncLock) return _appendQueueCmd.Count; }
    }

    protected override void OnCreate()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    protected override void OnStart()
    {
        _started = true;
        Application.RunInBackground = true;
        ClientListenPort = ServerListenPort + 1;
        StartAll();
    }

    protected override void OnEnable()
    {
        if (!_started || !_stop || CreatedServer || Engine.Time.RealtimeSinceStartup <= RestartGuardSeconds) return;
        _isConnected = false;
        DropAllClients();
        StartAll();
    }

    protected override void OnTick()
    {
        GetServerListenPort_Event.Invoke(ServerListenPort);
        _isConnected = ConnectionCount > 0;
        while (true)
        {
            string cmd;
            lock (_UdpLock)
            {
                if (!commands.TryDequeue(out cmd!)) break;
            }
            Action_AddCmd(cmd);
        }
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    private void StartAll()
    {
        _stop = false;
        int generation = Interlocked.Increment(ref _generation);
        StartRoutine(NetworkServerStart(generation));
        initServer(generation);
    }

    /// <summary>Queues a text for every TCP peer, while one is present and fewer than 30 messages wait.</summary>
    public void Action_AddCmd(string _cmd)
    {
        if (_cmd == null || !_isConnected) return;
        var body = ActionWire.TextBody(_cmd);
        lock (_asyncLock)
        {
            if (_appendQueueCmd.Count < MaxWaitingTexts) _appendQueueCmd.Enqueue(body);
        }
    }

    /// <summary>Queues bytes for every TCP peer, while one is present and fewer than 1000 messages wait.</summary>
    public void Action_AddCmd(byte[] _byteData)
    {
        if (_byteData == null || !_isConnected) return;
        var body = ActionWire.BytesBody(_byteData);
        lock (_asyncLock)
        {
            if (_appendQueueCmd.Count < MaxWaitingBytes) _appendQueueCmd.Enqueue(body);
        }
    }

    /// <summary>The reception routine: after a second, the receiver starts; then every frame the received commands are handled.</summary>
    private IEnumerator NetworkServerStart(int generation)
    {
        yield return Wait.Seconds(ReceiverStartDelaySeconds);
        if (!Running(generation)) yield break;
        if (UseAsyncUdpReceiver)
        {
            _ = AsyncReceiver(generation);
        }
        else
        {
            while (Loom.numThreads >= Loom.maxThreads) yield return null;
            if (!Running(generation)) yield break;
            Loom.RunAsync(() => ReceiverLoop(generation));
        }
        while (Running(generation))
        {
            HandleReceivedCommands();
            yield return null;
        }
    }

    internal void HandleReceivedCommands()
    {
        while (true)
        {
            byte[] datagram;
            lock (_asyncLockReceived)
            {
                if (!_appendQueueReceived.TryDequeue(out datagram!)) return;
            }
            if (!ActionWire.TryReadCommand(datagram, out var isText, out var payload)) continue;
            if (isText)
            {
                var text = Encoding.UTF8.GetString(payload);
                lock (_UdpLock) commands.Enqueue(CommandPrefix + text);
                OnReceivedStringDataEvent.Invoke(text);
            }
            else
            {
                var bytes = payload.ToArray();
                Action_AddCmd(bytes);
                OnReceivedByteDataEvent.Invoke(bytes);
            }
        }
    }

    /// <summary>Stops receiving, accepting and sending, and closes every TCP peer and the UDP socket.</summary>
    public void StopAll()
    {
        _stop = true;
        Interlocked.Increment(ref _generation);
        StopAllRoutines();
        StopServerListener();
        DropAllClients();
        CloseReceiver();
        _isConnected = false;
        lock (_asyncLock) _appendQueueCmd.Clear();
        lock (_asyncLockReceived) _appendQueueReceived.Clear();
        lock (_UdpLock) commands.Clear();
    }

    private void LOG(string messsage)
    {
        if (enableLog) Log.Info("NetworkActionServer: " + messsage);
    }
}
