using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Tells a device which stream label to use and where the console is. On the console
/// (<see cref="NetworkType.Server"/>) it answers each request of a registered device with the
/// device's stream number; on a device (<see cref="NetworkType.Client"/>) it broadcasts requests
/// until a console answers. Loops run on dispatcher workers; events and the fields other
/// components read change on the main thread.
/// </summary>
public sealed partial class StreamConnectionBroker : Component
{
    public enum NetworkType
    {
        Server = 0,
        Client = 1,
    }

    public const float StartDelaySeconds = 2.5f;

    public const string DuplicateConsoleMessage = "A supervisor is already running on the network";

    /// <summary>Server role: the device registry the answers come from.</summary>
    public SO_SupervisorClients? m_Clients;

    public NetworkType NT = NetworkType.Server;

    /// <summary>UDP port the console answers on and devices send their requests to.</summary>
    public int port = SupervisionPorts.Broker;

    /// <summary>Pause in milliseconds after each receive cycle (server) or each request (client).</summary>
    public int frequency = 100;

    /// <summary>Client role: the number received from the console.</summary>
    public int streamingLabel;

    public string ServerIP = "0,0,0,0";

    public string ClientIP = "0,0,0,0";

    public string? ServerStr;

    public string? ClientStr;

    /// <summary>Client role: the device streams; discovery stops and is not restarted while set.</summary>
    public volatile bool isStreaming;

    /// <summary>Client role: a discovery routine has started and not yet been ended by streaming.</summary>
    public bool isListening;

    /// <summary>Client role: stop asking after the first answer.</summary>
    public bool StopAfterFoundIP;

    public volatile bool stop;

    /// <summary>Server role: answer from completion callbacks on one long-lived socket instead of a worker loop.</summary>
    public bool UseAsyncServer;

    public bool ShowLog = true;

    public IntEvent GetStreamingLabel_Event = new();

    public StringEvent GetServerIP_Event = new();

    public StringEvent GetClientIP_Event = new();

    /// <summary>Offered for scene wiring; this component never raises it.</summary>
    public IntEvent GetStreamingServerPort_Event = new();

    public BoundEvent OnSupervisorDuplicationEvent = new();

    private readonly SocketLoop _server;
    private readonly SocketLoop _client;
    private Routine? _serverRoutine;
    private Routine? _clientRoutine;
    private bool _hasStarted;
    private bool _running;

    // Local wall-clock "mm:ss" of the current discovery routine; read by the client loop.
    private volatile string _timeText = "00:00";

    public Socket? Server => _server.Socket;

    public Socket? Client => _client.Socket;

    public static string LocalIPAddress() => LocalAddress.Find();

    public StreamConnectionBroker()
    {
        _server = new SocketLoop("StreamConnectionBroker server");
        _client = new SocketLoop("StreamConnectionBroker client", BindClientSocket);
    }

    protected override void OnStart()
    {
        _hasStarted = true;
        StartAll();
    }

    protected override void OnEnable()
    {
        if (_hasStarted) StartAll();
    }

    protected override void OnTick()
    {
        if (KeyboardShortcut.Pressed(this, Key.Q))
        {
            StopAll();
            return;
        }
        if (NT == NetworkType.Server)
        {
            // The worker looks requesters up in this copy, never in the live map.
            m_Clients?.PublishRegisteredIPs();
        }
        else if (_running && !isStreaming && !isListening)
        {
            StartClientRoutine();
        }
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    public void StartAll()
    {
        isStreaming = false;
        isListening = false;
        stop = false;
        _running = true;
        if (NT == NetworkType.Server)
        {
            ServerIP = LocalIPAddress();
            m_Clients?.PublishRegisteredIPs();
            StartServerRoutine();
        }
        else
        {
            ClientIP = LocalIPAddress();
            StartClientRoutine();
        }
    }

    public void StopAll()
    {
        stop = true;
        _running = false;
        StopOwnRoutine(ref _serverRoutine);
        StopOwnRoutine(ref _clientRoutine);
        var clientError = _client.Stop();
        if (clientError != null) Log.Warning(clientError);
        var serverError = _server.Stop();
        if (serverError != null) Log.Warning(serverError);
    }

    public void Action_StartServer() => StartServerRoutine();

    public void Action_StartClient() => StartClientRoutine();

    public void Action_SetIsStreaming(bool _value)
    {
        isStreaming = _value;
        if (!_value) return;
        StopOwnRoutine(ref _clientRoutine);
        var closeError = _client.Stop();
        if (closeError != null) Log.Warning(closeError);
        isListening = false;
    }

    public void SetStreamingPort(int _port) => streamingLabel = _port;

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

    private static string WallClockMinutesSeconds() => DateTime.Now.ToString("mm:ss", CultureInfo.InvariantCulture);

    private IEnumerator WaitForFreeWorker(bool atEndOfFrame)
    {
        if (atEndOfFrame)
        {
            do yield return Wait.EndOfFrame;
            while (Loom.numThreads >= Loom.maxThreads);
        }
        else
        {
            while (Loom.numThreads >= Loom.maxThreads) yield return null;
        }
    }
}
