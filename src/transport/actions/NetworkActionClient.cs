using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Peer of network actions: sends commands to the server in UDP datagrams and receives, over one
/// TCP connection, what the server pushes to every peer. The only recovery is the silence check:
/// after <see cref="TimeoutThresholdMS"/> without a frame it connects anew.
/// </summary>
public sealed partial class NetworkActionClient : Component
{
    public const int MaxWaitingTexts = 100;
    public const int MaxWaitingBytes = 1000;
    private const float ReconnectPatienceSeconds = 2f;
    private const float ReachedServerPatienceSeconds = 3f;

    /// <summary>The first client created; later ones do not take its place.</summary>
    public static NetworkActionClient? instance;

    /// <summary>
    /// Tells whether the device sleeps (frames are then ignored). By default it asks the energy
    /// saving manager when the application carries one; without it the device never sleeps.
    /// </summary>
    public static Func<bool> DeviceSleeping = EnergySavingProbe.IsSleeping;

    public bool enableLog;

    /// <summary>The server's IPv4 address (an installation setting).</summary>
    public string IP = "127.0.0.1";

    /// <summary>UDP port commands go to.</summary>
    public int ServerListenPort = 2389;

    /// <summary>TCP port of the server; always <see cref="ServerListenPort"/> + 1 once started.</summary>
    public int ClientListenPort = 2390;

    /// <summary>Length of the frame being read.</summary>
    public volatile int dataSize;

    public int CurrentSeenTimeMS;

    // Written by the read loop, read by the main thread.
    private volatile int _lastReceivedTimeMS = int.MinValue;
    private volatile bool _isConnected;
    private volatile bool _isReachedServer;

    public int TimeoutThresholdMS = 5000;
    public bool autoReconnect = true;

    /// <summary>Last computed silence in milliseconds (status).</summary>
    public int checkTimer;

    public BoundEvent OnConnectedEvent = new();
    public BoundEvent OnDisconnectedEvent = new();
    public StringEvent OnReceivedStringDataEvent = new();
    public ByteArrayEvent OnReceivedByteDataEvent = new();

    /// <summary>A reconnection is in progress.</summary>
    public bool triggerQuitApp;

    /// <summary>The application is paused or has no focus, now and at the last frame.</summary>
    public bool isPaused;
    public bool isPaused_old;

    private bool _pausedByPlatform;
    private bool _unfocused;
    private Routine? _relaunch;
    // The start value of LastReceivedTimeMS reads as a long silence except within 5 s of the tick
    // count's wrap; the first connection must not wait for the count to move on.
    private bool _attempted;

    static NetworkActionClient()
    {
        EngineState.Resetting += () =>
        {
            instance = null;
            DeviceSleeping = EnergySavingProbe.IsSleeping;
        };
    }

    public int LastReceivedTimeMS
    {
        get => _lastReceivedTimeMS;
        set => _lastReceivedTimeMS = value;
    }

    /// <summary>A frame was received recently.</summary>
    public bool isConnected => _isConnected;

    /// <summary>The TCP connection of the current attempt was established.</summary>
    public bool isReachedServer => _isReachedServer;

    protected override void OnCreate()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    protected override void OnStart()
    {
        Application.RunInBackground = true;
        _lastReceivedTimeMS = int.MinValue;
        ClientListenPort = ServerListenPort + 1;
    }

    protected override void OnEnable()
    {
        // A reconnection cut short by a disable must not block the next one.
        if (_relaunch == null || _relaunch.IsFinished) triggerQuitApp = false;
    }

    protected override void OnTick()
    {
        if (_isConnected) OnConnectedEvent.Invoke();
        else OnDisconnectedEvent.Invoke();
        CheckPause();

        int now = GetCurrentMS();
        CurrentSeenTimeMS = now;
        int elapsed = ActionWire.Silence(now, _lastReceivedTimeMS);
        checkTimer = elapsed;
        if (elapsed > TimeoutThresholdMS || !_attempted)
        {
            _isConnected = false;
            // While paused the connection stays down until the application runs again.
            if (autoReconnect && !triggerQuitApp && !isPaused) StartRelaunch();
        }
    }

    protected override void OnDisable() => Action_Disconnect();

    protected override void OnDestroy() => Action_Disconnect();

    protected override void OnApplicationQuit()
    {
        Log.Warning("NetworkActionClient: application quits, closing the connection");
        _stop = true;
        CloseConnection();
        CloseSender();
    }

    /// <summary>The platform's pause callback.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        _pausedByPlatform = pauseStatus;
        isPaused = _pausedByPlatform || _unfocused;
    }

    /// <summary>The platform's focus callback: without focus the application counts as paused.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        _unfocused = !hasFocus;
        isPaused = _pausedByPlatform || _unfocused;
    }

    public void Action_SetIP(string _value) => IP = _value ?? string.Empty;

    public void Action_SetServerListenPort(int _port)
    {
        ServerListenPort = _port;
        ClientListenPort = _port + 1;
    }

    /// <summary>Queues a text command while connected and at most 100 wait.</summary>
    public void Action_RpcSend(string _cmd)
    {
        if (_cmd == null || !_isConnected) return;
        var datagram = ActionWire.TextCommand(_cmd);
        lock (_asyncSend)
        {
            if (_appendQueueCmd.Count <= MaxWaitingTexts) _appendQueueCmd.Enqueue(datagram);
        }
    }

    /// <summary>Queues a byte command while connected and at most 1000 wait.</summary>
    public void Action_RpcSend(byte[] _cmd)
    {
        if (_cmd == null || !_isConnected) return;
        var datagram = ActionWire.BytesCommand(_cmd);
        lock (_asyncSend)
        {
            if (_appendQueueCmd.Count <= MaxWaitingBytes) _appendQueueCmd.Enqueue(datagram);
        }
    }

    /// <summary>Starts a connection attempt.</summary>
    public void Action_ConnectServer() => StartRoutine(ConnectServer());

    public void Action_Disconnect()
    {
        _stop = true;
        Interlocked.Increment(ref _generation);
        CloseConnection();
        _isConnected = false;
    }

    public void Action_ReceivedDataDebug(string _value) => Log.Info("NetworkActionClient received: " + _value);

    private static int GetCurrentMS() => Engine.Time.TickCount;

    private void CheckPause()
    {
        if (isPaused == isPaused_old) return;
        isPaused_old = isPaused;
        if (isPaused)
        {
            LOGWARNING("pause");
            Action_Disconnect();
        }
        else
        {
            LOGWARNING("running");
            if (!triggerQuitApp) StartRelaunch();
        }
    }

    private void StartRelaunch()
    {
        _attempted = true;
        triggerQuitApp = true;
        _relaunch = StartRoutine(RelaunchApp());
    }

    /// <summary>Ends the current attempt and starts a new one; no other starts until this one has had its time.</summary>
    private IEnumerator RelaunchApp()
    {
        triggerQuitApp = true;
        LOGWARNING("trigger reconnection");
        _stop = true;
        while (Loom.numThreads >= Loom.maxThreads) yield return null;
        StartRoutine(ConnectServer());
        yield return Wait.Seconds(ReconnectPatienceSeconds);
        if (_isReachedServer)
        {
            LOGWARNING("reached server, wait longer");
            yield return Wait.Seconds(ReachedServerPatienceSeconds);
        }
        triggerQuitApp = false;
    }

    private void LOGWARNING(string message)
    {
        if (enableLog) Log.Warning("NetworkActionClient: " + message);
    }
}
