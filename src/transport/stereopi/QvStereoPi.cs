using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Endpoint of the StereoPi role: receives the raw stream a StereoPi camera board pushes to this
/// machine, as UDP datagrams or over a TCP connection the board opens, and hands every chunk
/// unchanged to the manager's byte event on the main thread. No header, no handshake, no sending.
/// </summary>
public sealed partial class QvStereoPi : Component
{
    public const int LivenessMs = 3000;
    private const float RestartGuardSeconds = 3f;

    public QvNetworkManager? Manager;
    public QvProtocol Protocol = QvProtocol.UDP;

    /// <summary>Local port the board's stream arrives on (the manager sets it from its settings).</summary>
    public int ClientListenPort = 3000;

    public bool ShowLog = true;

    // Chunks as received, waiting for the main thread.
    private readonly Queue<byte[]> _appendQueueReceivedBytes = new();
    private readonly object _asyncLockReceived = new();

    private volatile bool _stop;
    private volatile int _lastReceivedTimeMS;
    // Every start gets a new generation, so the loops of an earlier start end even after a quick restart.
    private int _generation;
    private bool _started;

    /// <summary>A chunk arrived within the last 3000 ms.</summary>
    public bool IsConnected { get; private set; }

    public int CurrentSeenTimeMS { get; private set; }

    public int LastReceivedTimeMS => _lastReceivedTimeMS;

    /// <summary>Chunks waiting, sampled each frame.</summary>
    public int ReceivedCount { get; private set; }

    public bool stop => _stop;

    private bool Running(int generation) => !_stop && Volatile.Read(ref _generation) == generation;

    protected override void OnStart()
    {
        _started = true;
        Application.RunInBackground = true;
        StartAll();
    }

    protected override void OnEnable()
    {
        if (_started && _stop && Engine.Time.RealtimeSinceStartup > RestartGuardSeconds) StartAll();
    }

    protected override void OnTick()
    {
        int now = Engine.Time.TickCount;
        CurrentSeenTimeMS = now;
        IsConnected = QvTicks.Elapsed(now, _lastReceivedTimeMS) < LivenessMs;
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        // A destroyed receiver must not keep the port.
        StopListener();
    }

    protected override void OnApplicationQuit()
    {
        StopAll();
        StopListener();
    }

    public void Action_StartClient() => StartAll();

    public void Action_StopClient() => StopAll();

    private void StartAll()
    {
        _stop = false;
        int generation = Interlocked.Increment(ref _generation);
        if (Protocol == QvProtocol.TCP) NetworkServerStartTCP(generation);
        else StartRoutine(NetworkClientStartUDP(generation));
    }

    private void StopAll()
    {
        _stop = true;
        Interlocked.Increment(ref _generation);
        StopAllRoutines();
        CloseListenerSocket();
        if (Protocol == QvProtocol.TCP)
        {
            StopAccepting();
            CloseConnections();
            IsConnected = false;
        }
    }

    /// <summary>Every frame until stop: the waiting chunks, oldest first, to the manager's byte event.</summary>
    private IEnumerator DeliverChunks(int generation)
    {
        var batch = new List<byte[]>();
        while (Running(generation))
        {
            DeliverWaiting(batch);
            yield return null;
        }
    }

    /// <summary>The chunks waiting now, oldest first, to the manager's byte event.</summary>
    internal void DeliverWaiting(List<byte[]> batch)
    {
        lock (_asyncLockReceived)
        {
            ReceivedCount = _appendQueueReceivedBytes.Count;
            batch.AddRange(_appendQueueReceivedBytes);
            _appendQueueReceivedBytes.Clear();
        }
        foreach (var chunk in batch) Manager?.OnReceivedByteDataEvent.Invoke(chunk);
        batch.Clear();
    }

    private void Enqueue(byte[] chunk)
    {
        _lastReceivedTimeMS = Engine.Time.TickCount;
        lock (_asyncLockReceived) _appendQueueReceivedBytes.Enqueue(chunk);
    }

    public void DebugLog(string _value)
    {
        if (ShowLog) Log.Info(_value);
    }
}
