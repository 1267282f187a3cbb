using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

/// <summary>
/// A small broadcast discovery service: the server answers every request with the number of a
/// streaming port; the client broadcasts requests until it has learnt the server's address and
/// that port, and publishes both through its events. Loops run on dispatcher workers; events and
/// the fields other components read change on the main thread.
/// </summary>
public sealed partial class NetworkDiscovery : Component
{
    public enum NetworkType
    {
        Server = 0,
        Client = 1,
    }

    public const float StartDelaySeconds = 2.5f;
    public const string RequestPrefix = "last: ";

    public NetworkType NT = NetworkType.Server;

    /// <summary>Last exchange, for display.</summary>
    public string? ServerStr;
    public string? ClientStr;

    /// <summary>UDP port of the service, in both roles.</summary>
    public int port = 2222;

    /// <summary>Server role: own address and last requester; client role: the found server and own address.</summary>
    public string ServerIP = "0,0,0,0";
    public string ClientIP = "0,0,0,0";

    /// <summary>Pause in milliseconds between rounds of the worker loops.</summary>
    public volatile int frequency = 100;

    /// <summary>Server: the port it announces; client: the port it learnt.</summary>
    public volatile int StreamingPort;

    /// <summary>Client: the found stream is in use; ends discovery and keeps it from starting again.</summary>
    public volatile bool isStreaming;

    /// <summary>Client: a discovery routine is running.</summary>
    public bool isListening;

    public IntEvent GetStreamingServerPort_Event = new();
    public StringEvent GetServerIP_Event = new();
    public StringEvent GetClientIP_Event = new();

    /// <summary>Client: stop asking after the first answer.</summary>
    public volatile bool StopAfterFoundIP;

    public volatile bool stop;

    /// <summary>Server: answer from completions on one long-lived socket instead of a worker loop.</summary>
    public bool UseAsyncServer;

    public bool ShowLog = true;

    private readonly DatagramEndpoint _server;
    private readonly DatagramEndpoint _client;
    private Routine? _serverRoutine;
    private Routine? _clientRoutine;
    private bool _hasStarted;
    private bool _running;

    // Local wall-clock "mm:ss" of the last answer (or the routine's start); read by the client loop.
    private volatile string _timeText = "00:00";

    public Socket? Server => _server.Socket;

    public Socket? Client => _client.Socket;

    public NetworkDiscovery()
    {
        _server = new DatagramEndpoint("NetworkDiscovery server", BindServerSocket);
        _client = new DatagramEndpoint("NetworkDiscovery client", BindClientSocket);
    }

    protected override void OnStart()
    {
        _hasStarted = true;
        StartAll();
    }

    protected override void OnEnable()
    {
        if (_hasStarted && !_running) StartAll();
    }

    protected override void OnTick()
    {
        if (Input.GetKeyDown(Key.Q))
        {
            StopAll();
            return;
        }
        if (NT == NetworkType.Client && _running && !isStreaming && !isListening) Action_StartClient();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    private void StartAll()
    {
        isStreaming = false;
        isListening = false;
        stop = false;
        _running = true;
        if (NT == NetworkType.Server)
        {
            ServerIP = LocalIPAddress();
            Action_StartServer();
        }
        else
        {
            ClientIP = LocalIPAddress();
            Action_StartClient();
        }
    }

    private void StopAll()
    {
        stop = true;
        _running = false;
        StopOwnRoutine(ref _serverRoutine);
        StopOwnRoutine(ref _clientRoutine);
        var clientError = _client.Stop();
        if (clientError != null) DebugLog(clientError);
        var serverError = _server.Stop();
        if (serverError != null) DebugLog(serverError);
    }

    public void SetStreamingPort(int _port) => StreamingPort = _port;

    /// <summary>True: the found stream is in use, so the client stops asking and closes its socket.</summary>
    public void Action_SetIsStreaming(bool _value)
    {
        isStreaming = _value;
        if (!_value) return;
        StopOwnRoutine(ref _clientRoutine);
        var closeError = _client.Stop();
        if (closeError != null) DebugLog(closeError);
        isListening = false;
    }

    public void Action_StartServer()
    {
        StopOwnRoutine(ref _serverRoutine);
        _serverRoutine = StartRoutine(NetworkServerStart());
    }

    public void Action_StartClient()
    {
        StopOwnRoutine(ref _clientRoutine);
        _clientRoutine = StartRoutine(NetworkClientStart());
    }

    public void DebugLog(string _value)
    {
        if (ShowLog) Log.Info(_value);
    }

    private void StopOwnRoutine(ref Routine? routine)
    {
        if (routine == null) return;
        StopRoutine(routine);
        routine = null;
    }

    private static string WallClockMinutesSeconds() => WallClock.LocalNow.ToString("mm:ss", CultureInfo.InvariantCulture);

    private static IEnumerator WaitForFreeWorker()
    {
        while (Loom.numThreads >= Loom.maxThreads) yield return null;
    }
}
