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
public sealed partial class NetworkDiscovery : TwoRoleService
{
    public const string RequestPrefix = "last: ";

    /// <summary>UDP port of the service, in both roles.</summary>
    public int port = 2222;

    /// <summary>Pause in milliseconds between rounds of the worker loops.</summary>
    public volatile int frequency = 100;

    /// <summary>Server: the port it announces; client: the port it learnt.</summary>
    public volatile int StreamingPort;

    public IntEvent GetStreamingServerPort_Event = new();

    /// <summary>Client: stop asking after the first answer.</summary>
    public volatile bool StopAfterFoundIP;

    private readonly DatagramEndpoint _server;
    private readonly DatagramEndpoint _client;

    // Local wall-clock "mm:ss" of the last answer (or the routine's start); read by the client loop.
    private volatile string _timeText = "00:00";

    public Socket? Server => _server.Socket;

    public Socket? Client => _client.Socket;

    public NetworkDiscovery()
    {
        _server = new DatagramEndpoint("NetworkDiscovery server", BindServerSocket);
        _client = new DatagramEndpoint("NetworkDiscovery client", BindClientSocket);
    }

    protected override void OnTick()
    {
        if (Input.GetKeyDown(Key.Q))
        {
            StopAll();
            return;
        }
        if (NT == NetworkType.Client && roleRunning && !isStreaming && !isListening) Action_StartClient();
    }

    protected override bool RestartsWhileRunning => false;

    protected override string OwnAddress() => LocalIPAddress();

    protected override void StartServerRole() => Action_StartServer();

    protected override void StartClientRole() => Action_StartClient();

    protected override string? StopClientSocket() => _client.Stop();

    protected override string? StopServerSocket() => _server.Stop();

    protected override void ReportCloseError(string error) => DebugLog(error);

    public void SetStreamingPort(int _port) => StreamingPort = _port;

    public void Action_StartServer()
    {
        StopOwnRoutine(ref serverRoutine);
        serverRoutine = StartRoutine(NetworkServerStart());
    }

    public void Action_StartClient()
    {
        StopOwnRoutine(ref clientRoutine);
        clientRoutine = StartRoutine(NetworkClientStart());
    }

    private static string WallClockMinutesSeconds() => WallClock.LocalNow.ToString("mm:ss", CultureInfo.InvariantCulture);

    private static IEnumerator WaitForFreeWorker()
    {
        while (Loom.numThreads >= Loom.maxThreads) yield return null;
    }
}
