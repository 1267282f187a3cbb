/*
 * Runs one network role at a time: Init adds the endpoint component for NetworkType and copies the
 * settings into it, and Action_Close destroys it. In between, OnTick hands ShowLog down to the
 * endpoint, copies its connection state back into the settings, drives the object sync and
 * refreshes the status text. Initialised gates the sends, the ticks and the enabling or disabling
 * of the endpoint. Changed ports, addresses or sender options reach an endpoint only through
 * another Init, which closes the running role first.
 */
using Engine;

namespace Qelvo;

/// <summary>
/// The one component through which the system sends and receives over the stream transport.
/// It plays one role, creates that role's endpoint on its own object and raises every receive
/// event on the main thread.
/// </summary>
public sealed partial class QvNetworkManager : Component
{
    /// <summary>
    /// Filled by ReadLocalIPAddress and then kept, so a later change of the machine's address does
    /// not show here.
    /// </summary>
    private string? _localIP;

    /// <summary>The first manager created; later ones do not take its place.</summary>
    public static QvNetworkManager? instance;

    public bool AutoInit = true;
    public bool Initialised;
    public QvNetworkType NetworkType = QvNetworkType.Server;

    /// <summary>
    /// Init fills only the field of its role and Action_Close sets it back to null, so code must
    /// check for null even when NetworkType names the role.
    /// </summary>
    public QvServer? Server;
    public QvClient? Client;
    public QvStereoPi? StereoPi;

    /// <summary>
    /// These carry values both ways: Init reads the ports and options, while OnTick and
    /// Action_Close write ConnectionCount and IsConnected, so a value set there by hand is
    /// overwritten.
    /// </summary>
    public QvServerSettings ServerSettings = new();
    public QvClientSettings ClientSettings = new();
    public QvStereoPiSettings StereoPiSettings = new();

    public bool DebugStatus = true;
    public bool ShowLog = true;
    /// <summary>The status text of the last update, made a string only when read: with many clients it is long, and it is updated every frame.</summary>
    public string? Status
    {
        // Converts at most once per update; later reads return the kept string. It reads the same
        // builder that UpdateDebugText rewrites, and a StringBuilder is not thread-safe, so read
        // it on the thread that ticks.
        get
        {
            if (_statusPending)
            {
                _statusText = _status.ToString();
                _statusPending = false;
            }
            return _statusText;
        }
        // Clearing the pending mark keeps the getter from replacing the given text with the
        // builder's; it lasts until the next update.
        set
        {
            _statusText = value;
            _statusPending = false;
        }
    }

    private string? _statusText;
    private bool _statusPending;
    public Label? UIStatus;

    public ByteArrayEvent OnReceivedByteDataEvent = new();
    public StringEvent OnReceivedStringDataEvent = new();
    public ByteArrayEvent GetRawReceivedData = new();
    public StringEvent OnClientConnectedEvent = new();
    public StringEvent OnClientDisconnectedEvent = new();
    public StringEvent OnFoundServerEvent = new();
    public StringEvent OnLostServerEvent = new();

    /// <summary>
    /// A static constructor runs once per process, so there is a single subscription however many
    /// managers are made. Dropping the reference lets the first manager after a reset become the
    /// instance.
    /// </summary>
    static QvNetworkManager()
    {
        EngineState.Resetting += () => instance = null;
    }

    protected override void OnCreate()
    {
        Application.RunInBackground = true;
        // A manager that is no longer alive gives up its place, so one created after a scene is
        // rebuilt takes over.
        if (instance == null || !instance.IsAlive) instance = this;
    }

    protected override void OnStart()
    {
        // Turn AutoInit off before this point when choosing the role by hand: an endpoint already
        // made by an Action_Init method would be closed here and made again.
        if (AutoInit) Init();
    }

    protected override void OnTick()
    {
        if (!Initialised) return;
        switch (NetworkType)
        {
            case QvNetworkType.Server:
                if (Server != null)
                {
                    SyncNetworkObjectsAsServer();
                    Server.ShowLog = ShowLog;
                    ServerSettings.ConnectionCount = Server.ConnectionCount;
                }
                break;
            case QvNetworkType.Client:
                if (Client != null)
                {
                    // Without a connection the mirrored objects stay where they are instead of
                    // moving on toward the last received state.
                    if (Client.IsConnected) InterpolateNetworkObjects();
                    Client.ShowLog = ShowLog;
                    ClientSettings.IsConnected = Client.IsConnected;
                }
                break;
            case QvNetworkType.StereoPi:
                if (StereoPi != null)
                {
                    StereoPi.ShowLog = ShowLog;
                    StereoPiSettings.IsConnected = StereoPi.IsConnected;
                }
                break;
        }
        // Comes last so that the text shows the connection values copied in this same tick.
        UpdateDebugText(false);
    }

    protected override void OnEnable()
    {
        if (!Initialised) return;
        var endpoint = Endpoint;
        if (endpoint != null) endpoint.Enabled = true;
        UpdateDebugText(false);
    }

    protected override void OnDisable()
    {
        if (!Initialised) return;
        var endpoint = Endpoint;
        if (endpoint != null) endpoint.Enabled = false;
        // True writes a zero count and no connection, since the endpoint has just been disabled.
        UpdateDebugText(true);
    }

    /// <summary>
    /// Follows NetworkType, not whichever field is filled: if the type is changed without an Init,
    /// this gives null and enabling or disabling no longer reaches the running endpoint.
    /// </summary>
    private Component? Endpoint => NetworkType switch
    {
        QvNetworkType.Server => Server,
        QvNetworkType.Client => Client,
        QvNetworkType.StereoPi => StereoPi,
        _ => null,
    };

    public void Action_InitAsServer()
    {
        // The type may change before the old role is closed, because Action_Close checks the three
        // endpoint fields and not NetworkType.
        NetworkType = QvNetworkType.Server;
        Init();
    }

    public void Action_InitAsClient()
    {
        NetworkType = QvNetworkType.Client;
        Init();
    }

    public void Action_InitStereoPi()
    {
        NetworkType = QvNetworkType.StereoPi;
        Init();
    }

    private void Init()
    {
        if (Initialised) Action_Close();
        switch (NetworkType)
        {
            case QvNetworkType.Server:
            {
                var server = AddComponent<QvServer>();
                server.Manager = this;
                server.ServerListenPort = ServerSettings.ServerListenPort;
                server.ClientListenPort = ClientSettings.ClientListenPort;
                server.UseAsyncListener = ServerSettings.UseAsyncListener;
                server.UseMainThreadSender = ServerSettings.UseMainThreadSender;
                server.ShowLog = ShowLog;
                server.SiteKey = SiteKey;
                Server = server;
                break;
            }
            case QvNetworkType.Client:
            {
                var client = AddComponent<QvClient>();
                client.Manager = this;
                client.ServerListenPort = ServerSettings.ServerListenPort;
                client.ClientListenPort = ClientSettings.ClientListenPort;
                client.UseMainThreadSender = ClientSettings.UseMainThreadSender;
                client.AutoNetworkDiscovery = ClientSettings.AutoNetworkDiscovery;
                client.ShowLog = ShowLog;
                client.SiteKey = SiteKey;
                // The default is written back into the settings, so they show the address in use.
                if (string.IsNullOrEmpty(ClientSettings.ServerIP)) ClientSettings.ServerIP = "127.0.0.1";
                // With discovery on, the configured address is not passed on, and the client's
                // ServerIP stays as the component set it.
                if (!ClientSettings.AutoNetworkDiscovery) client.ServerIP = ClientSettings.ServerIP;
                client.ForceBroadcast = ClientSettings.ForceBroadcast;
                if (!string.IsNullOrEmpty(ClientSettings.LocalAddress))
                {
                    // An address that does not parse is not fatal: the client's LocalAddress is
                    // left untouched and the role still starts.
                    if (NetworkSettings.TryParseIPv4(ClientSettings.LocalAddress, out var local)) client.LocalAddress = local;
                    else Log.Warning($"QvNetworkManager: local address \"{ClientSettings.LocalAddress}\" is not an IPv4 address; using {NetworkSettings.LocalAddress}");
                }
                Client = client;
                AllocateNetworkTransforms();
                // Only states with a later timestamp than the last are accepted. If the old server
                // had reached 500 s and the new one is at 3 s, its states would be refused without
                // this reset.
                ResetSyncClock();
                break;
            }
            case QvNetworkType.StereoPi:
            {
                var receiver = AddComponent<QvStereoPi>();
                receiver.Manager = this;
                receiver.Protocol = StereoPiSettings.StereoPiProtocol;
                receiver.ClientListenPort = StereoPiSettings.ClientListenPort;
                receiver.ShowLog = ShowLog;
                StereoPi = receiver;
                break;
            }
            default:
                Log.Warning($"QvNetworkManager: no role {NetworkType}");
                // Leaves Initialised false, so an unknown role has no endpoint and sends are
                // dropped.
                return;
        }
        Initialised = true;
    }

    /// <summary>Tears the role down; the manager can then be initialised again in any role.</summary>
    public void Action_Close()
    {
        // Cleared before the endpoints are destroyed, so a Send made by a handler during the
        // teardown returns at once.
        Initialised = false;
        if (Server != null)
        {
            Objects.DestroyImmediate(Server);
            Server = null;
        }
        if (Client != null)
        {
            Objects.DestroyImmediate(Client);
            Client = null;
        }
        if (StereoPi != null)
        {
            Objects.DestroyImmediate(StereoPi);
            StereoPi = null;
        }
        // OnTick returns early once Initialised is false, so the last count and connection flags
        // would otherwise remain. They are reset before the status text is rebuilt from them.
        ServerSettings.ConnectionCount = 0;
        ClientSettings.IsConnected = false;
        StereoPiSettings.IsConnected = false;
        UpdateDebugText(false);
    }

    public void Action_CloseClientConnection(string _clientIP)
    {
        if (NetworkType != QvNetworkType.Server || Server == null || !Server.IsConnected) return;
        Server.Action_CloseClientConnection(_clientIP);
    }

    public void Action_CloseAllClientsConnection()
    {
        if (NetworkType != QvNetworkType.Server || Server == null || !Server.IsConnected || Server.ConnectionCount <= 0) return;
        // The checks are repeated for each address, so if the server stops midway the remaining
        // ones are skipped.
        foreach (var ip in Server.ConnectedIPs) Action_CloseClientConnection(ip);
    }

    /// <summary>Builds the active scene again at the end of the frame, through the application's scene registry.</summary>
    public void Action_ReloadScene()
    {
        // Read before the reload is requested, so the warnings name the scene that was active
        // then.
        var name = Scene.Current.Name;
        switch (SceneRegistry.ReloadActiveScene())
        {
            case SceneLoadRequest.NoScenes:
                Log.Warning($"QvNetworkManager: this application cannot load scenes; {name} is not reloaded");
                break;
            case SceneLoadRequest.Unknown:
                Log.Warning($"QvNetworkManager: there is no scene named {name} to reload");
                break;
        }
    }

    public void OnClientConnected(string ClientIP)
    {
        // Listeners are called whether or not ShowLog is on; it governs only the log line. The
        // three methods below work the same way.
        OnClientConnectedEvent.Invoke(ClientIP);
        if (ShowLog) Log.Info("OnClientConnected: " + ClientIP);
    }

    public void OnClientDisconnected(string ClientIP)
    {
        OnClientDisconnectedEvent.Invoke(ClientIP);
        if (ShowLog) Log.Info("OnClientDisonnected: " + ClientIP);
    }

    public void OnFoundServer(string ServerIP)
    {
        OnFoundServerEvent.Invoke(ServerIP);
        if (ShowLog) Log.Info("OnFoundServer: " + ServerIP);
    }

    public void OnLostServer(string ServerIP)
    {
        OnLostServerEvent.Invoke(ServerIP);
        if (ShowLog) Log.Info("OnLostServer: " + ServerIP);
    }
}
