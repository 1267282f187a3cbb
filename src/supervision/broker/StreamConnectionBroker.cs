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
public sealed partial class StreamConnectionBroker : TwoRoleService
{
    public const string DuplicateConsoleMessage = "A supervisor is already running on the network";

    /// <summary>Server role: the device registry the answers come from.</summary>
    public SO_SupervisorClients? m_Clients;

    /// <summary>UDP port the console answers on and devices send their requests to.</summary>
    public int port = SupervisionPorts.Broker;

    /// <summary>Pause in milliseconds after each receive cycle (server) or each request (client).</summary>
    public int frequency = 100;

    /// <summary>Client role: the number received from the console.</summary>
    public int streamingLabel;

    /// <summary>Client role: stop asking after the first answer.</summary>
    public bool StopAfterFoundIP;

    public IntEvent GetStreamingLabel_Event = new();

    /// <summary>Offered for scene wiring; this component never raises it.</summary>
    public IntEvent GetStreamingServerPort_Event = new();

    public BoundEvent OnSupervisorDuplicationEvent = new();

    private readonly SocketLoop _server;
    private readonly SocketLoop _client;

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
        else if (roleRunning && !isStreaming && !isListening)
        {
            StartClientRoutine();
        }
    }

    protected override string OwnAddress() => LocalIPAddress();

    protected override void StartServerRole()
    {
        m_Clients?.PublishRegisteredIPs();
        StartServerRoutine();
    }

    protected override void StartClientRole() => StartClientRoutine();

    protected override string? StopClientSocket() => _client.Stop();

    protected override string? StopServerSocket() => _server.Stop();

    protected override void ReportCloseError(string error) => Log.Warning(error);

    public void Action_StartServer() => StartServerRoutine();

    public void Action_StartClient() => StartClientRoutine();

    public void SetStreamingPort(int _port) => streamingLabel = _port;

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
