using System.Collections;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Receives the announcements of the device supervision services and answers each one. A worker
/// binds a socket for one datagram per cycle; what it learns is handed to the main thread. Only
/// <see cref="NetworkRoleComponent.NetworkType.Server"/> does anything, and with
/// <see cref="NetworkRoleComponent.UseAsyncServer"/> set the start routine ends without listening.
/// </summary>
public sealed partial class UDPListener : NetworkRoleComponent
{
    public const string DuplicateConsoleMessage = "A supervisor is already running on the network";

    /// <summary>Longer announcements are cut: a name is for a tile label, not a payload.</summary>
    public const int MaxDeviceNameLength = 256;

    public int port = SupervisionPorts.Announcement;

    /// <summary>Pause in milliseconds between two receive cycles.</summary>
    public int frequency = 100;

    /// <summary>Raised on the main thread once per announcement with IP + ";" + device name.</summary>
    public StringEvent GetClientIP_Event = new();

    /// <summary>One-shot replies waiting for a device IP; the receive loop takes them.</summary>
    public readonly ConcurrentDictionary<string, string> m_SupervisorClientCommand = new(StringComparer.Ordinal);

    private readonly SocketLoop _loop = new("UDPListener receiver") { Endpoint = { CloseOnEnd = true } };
    private Routine? _startRoutine;
    private bool _hasStarted;

    /// <summary>The socket of the current receive cycle, or null.</summary>
    public Socket? Server => _loop.Socket;

    public static string LocalIPAddress() => LocalAddress.Find();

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
        if (KeyboardShortcut.Pressed(this, Key.Q)) StopAll();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy()
    {
        stop = true;
        StopAll();
    }

    protected override void OnApplicationQuit() => StopAll();

    public void StartAll()
    {
        stop = false;
        if (NT != NetworkType.Server) return;
        ServerIP = LocalIPAddress();
        StartServerRoutine();
    }

    public void StopAll()
    {
        stop = true;
        if (_startRoutine != null)
        {
            StopRoutine(_startRoutine);
            _startRoutine = null;
        }
        var closeError = _loop.Stop();
        if (closeError != null) Log.Warning(closeError);
    }

    /// <summary>Starts the start routine again without resetting the flags first.</summary>
    public void Action_StartServer() => StartServerRoutine();

    /// <summary>Queues a one-shot reply for the next announcement of this IP, instead of "NONE".</summary>
    public void SetOneShotReply(string ip, string reply) => m_SupervisorClientCommand[ip] = reply;

    private void StartServerRoutine()
    {
        if (_startRoutine != null) StopRoutine(_startRoutine);
        _startRoutine = StartRoutine(StartServer());
    }

    private IEnumerator StartServer()
    {
        stop = false;
        yield return Wait.Seconds(StartDelaySeconds);
        if (UseAsyncServer)
        {
            DebugLog("UDPListener : asynchronous receive is not offered, nothing listens on port " + port);
            yield break;
        }
        while (Loom.numThreads >= Loom.maxThreads) yield return null;
        _startRoutine = null;
        var run = _loop.NewRun(port);
        Loom.RunAsync(() => ReceiveLoop(run));
    }

    private void OnAnnouncement(string ip, string deviceName)
    {
        if (!IsAlive) return;
        ClientIP = ip;
        GetClientIP_Event.Invoke(ip + ";" + deviceName);
        ServerStr = "from client " + ip + " : " + deviceName;
    }
}
