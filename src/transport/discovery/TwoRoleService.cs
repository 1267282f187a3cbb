using Engine;

namespace Qelvo;

/// <summary>
/// A request and answer service with two roles: the server (<see cref="NetworkType.Server"/>) answers, the client
/// (<see cref="NetworkType.Client"/>) asks until it is answered or its stream is in use. What both roles share is
/// here: the flags, the start on the first run and every enable, and the stop on disable, destroy and quit.
/// </summary>
/// <summary>
/// What every service of the console and the devices that answers over UDP shows of itself: its role, the
/// addresses it knows, its last exchange, its stop request, and whether it logs.
/// </summary>
public abstract class NetworkRoleComponent : Component
{
    public enum NetworkType
    {
        Server = 0,
        Client = 1,
    }

    public const float StartDelaySeconds = 2.5f;

    public NetworkType NT = NetworkType.Server;

    /// <summary>Server role: own address and last requester; client role: the found server and own address.</summary>
    public string ServerIP = "0,0,0,0";

    public string ClientIP = "0,0,0,0";

    /// <summary>Last exchange, for display.</summary>
    public string? ServerStr;

    /// <summary>Stop request for the worker loops; written by the main thread and by the loops themselves.</summary>
    public volatile bool stop;

    /// <summary>Server role: answer from completion callbacks on one long-lived socket instead of a worker loop.</summary>
    public bool UseAsyncServer;

    public bool ShowLog = true;

    public void DebugLog(string _value)
    {
        if (ShowLog) Log.Info(_value);
    }
}

public abstract class TwoRoleService : NetworkRoleComponent
{
    public string? ClientStr;

    /// <summary>Client role: the device streams; discovery stops and is not restarted while set.</summary>
    public volatile bool isStreaming;

    /// <summary>Client role: a discovery routine has started and not yet been ended by streaming.</summary>
    public bool isListening;

    public StringEvent GetServerIP_Event = new();

    public StringEvent GetClientIP_Event = new();

    protected Routine? serverRoutine;
    protected Routine? clientRoutine;

    /// <summary>Between a start and a stop.</summary>
    protected bool roleRunning;

    private bool _hasStarted;

    /// <summary>The address this machine shows for itself.</summary>
    protected abstract string OwnAddress();

    protected abstract void StartServerRole();

    protected abstract void StartClientRole();

    /// <summary>Closes the client role's socket; the close error's message, if any.</summary>
    protected abstract string? StopClientSocket();

    /// <summary>Closes the server role's socket; the close error's message, if any.</summary>
    protected abstract string? StopServerSocket();

    /// <summary>Where a close error is told.</summary>
    protected abstract void ReportCloseError(string error);

    /// <summary>Whether an enable starts the service again while it runs.</summary>
    protected virtual bool RestartsWhileRunning => true;

    protected override void OnStart()
    {
        _hasStarted = true;
        StartAll();
    }

    protected override void OnEnable()
    {
        if (_hasStarted && (RestartsWhileRunning || !roleRunning)) StartAll();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    public void StartAll()
    {
        isStreaming = false;
        isListening = false;
        stop = false;
        roleRunning = true;
        if (NT == NetworkType.Server)
        {
            ServerIP = OwnAddress();
            StartServerRole();
        }
        else
        {
            ClientIP = OwnAddress();
            StartClientRole();
        }
    }

    public void StopAll()
    {
        stop = true;
        roleRunning = false;
        StopOwnRoutine(ref serverRoutine);
        StopOwnRoutine(ref clientRoutine);
        var clientError = StopClientSocket();
        if (clientError != null) ReportCloseError(clientError);
        var serverError = StopServerSocket();
        if (serverError != null) ReportCloseError(serverError);
    }

    /// <summary>True: the found stream is in use, so the client stops asking and closes its socket.</summary>
    public void Action_SetIsStreaming(bool _value)
    {
        isStreaming = _value;
        if (!_value) return;
        StopOwnRoutine(ref clientRoutine);
        var closeError = StopClientSocket();
        if (closeError != null) ReportCloseError(closeError);
        isListening = false;
    }

    protected void StopOwnRoutine(ref Routine? routine)
    {
        if (routine == null) return;
        StopRoutine(routine);
        routine = null;
    }
}
