using System.Globalization;
using Engine;
using Orvane.SO.Variables;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// The heart of the console: one tile per registered device in a mosaic, each fed by a decoder of
/// that device's stream, the operator's selection, the full-screen view, the orders to the
/// selected devices and the custom device names. Sits on the object of the console's network
/// manager (server role) and reconciles its tiles with the device registry once per frame.
/// Everything here runs on the main thread.
/// </summary>
public sealed partial class SupervisionManager : Component
{
    public const string ConnectedDevicesFormat = "Connected devices : {0}";

    /// <summary>Template of a server node; must contain a <see cref="GameViewDecoder"/>.</summary>
    public Template? m_ServerNodeTemplate;

    /// <summary>Container whose children are the tiles.</summary>
    public SceneObject? m_GridLayout;

    /// <summary>Template of a tile: a button and a picture on its root, a selection toggle below, a label at "Panel/DeviceIP", a <see cref="StreamTile"/>.</summary>
    public Template? m_StreamTileTemplate;

    public SO_String? m_ConnectedDevicesCountSOString;

    /// <summary>IP of the device chosen for full screen.</summary>
    public SO_String? m_FullscreenDeviceSOString;

    public SO_Int? m_SelectedDevicesCount;

    public SO_Bool? m_FullscreenEnabled;

    /// <summary>Switch stream quality when entering and leaving full screen.</summary>
    public SO_Bool? m_AutoStreamQuality;

    /// <summary>Quality name chosen by the operator.</summary>
    public SO_String? m_SelectedStreamQuality;

    /// <summary>The full-screen view; must contain a picture element.</summary>
    public Template? m_FullScreenCanvasTemplate;

    public Transform? m_FullScreenCanvasParent;

    public SO_SupervisorClients? m_SupervisorServiceClients;

    public SO_SelectedStreamClients? m_SelectedStreamClients;

    public SO_ConnectedStreamClients? m_ConnectedStreamClients;

    /// <summary>Picture of the full-screen view, found in it at creation.</summary>
    public RawImage? m_FullscreenImage;

    /// <summary>Number of stream connections currently up.</summary>
    public int m_ConnectedDevicesSize;

    /// <summary>The tile last chosen for full screen; never cleared.</summary>
    public StreamClient m_FullscreenStreamClient;

    /// <summary>The tiles, by device IP.</summary>
    public readonly Dictionary<string, StreamClient> m_StreamClients = new(StringComparer.Ordinal);

    public QvNetworkManager? m_QvNetworkManager;

    /// <summary>The full-screen view made from its template at creation.</summary>
    public SceneObject? FullScreenCanvas { get; private set; }

    private bool _created;
    private bool _warnedNoNetworkManager;

    protected override void OnCreate()
    {
        _created = true;
        m_QvNetworkManager = GetComponent<QvNetworkManager>();
        if (m_QvNetworkManager != null)
        {
            m_QvNetworkManager.OnClientConnectedEvent.AddListener(OnStreamClientConnected);
            m_QvNetworkManager.OnClientDisconnectedEvent.AddListener(OnStreamClientDisconnected);
        }
        else
        {
            Log.Warning("Supervisor Manager : no QvNetworkManager on " + Name + ", streams and stream orders are off");
        }

        if (m_FullscreenEnabled != null) m_FullscreenEnabled.OnValueChanged += OnFullscreenEnabledChanged;

        ReadCustomNameFile();

        if (m_GridLayout != null) DeleteChildren(m_GridLayout.Transform);

        if (m_FullScreenCanvasTemplate != null)
        {
            FullScreenCanvas = m_FullScreenCanvasTemplate.Instantiate(m_FullScreenCanvasParent?.SceneObject);
            m_FullscreenImage = FullScreenCanvas.GetComponentInChildren<RawImage>(includeInactive: true);
            if (m_FullscreenImage == null) Log.Error("Supervisor Manager : the full-screen view holds no picture element");
        }
    }

    protected override void OnTick() => Reconcile();

    protected override void OnDestroy()
    {
        if (!_created) return;
        if (m_QvNetworkManager != null)
        {
            m_QvNetworkManager.OnClientConnectedEvent.RemoveListener(OnStreamClientConnected);
            m_QvNetworkManager.OnClientDisconnectedEvent.RemoveListener(OnStreamClientDisconnected);
        }
        if (m_FullscreenEnabled != null) m_FullscreenEnabled.OnValueChanged -= OnFullscreenEnabledChanged;
        StopRouting();
    }

    private void OnStreamClientConnected(string ip)
    {
        m_ConnectedStreamClients?.Value.Add(ip);
        m_ConnectedDevicesSize++;
        RefreshConnectedDevicesCount();
    }

    private void OnStreamClientDisconnected(string ip)
    {
        m_ConnectedStreamClients?.Value.Remove(ip);
        m_ConnectedDevicesSize--;
        RefreshConnectedDevicesCount();
    }

    private void RefreshConnectedDevicesCount()
    {
        if (m_ConnectedDevicesCountSOString != null)
            m_ConnectedDevicesCountSOString.Value = string.Format(CultureInfo.InvariantCulture, ConnectedDevicesFormat, m_ConnectedDevicesSize);
    }

    // Leaving full screen is done by whatever control clears the flag.
    private void OnFullscreenEnabledChanged()
    {
        if (m_FullscreenEnabled == null || m_FullscreenEnabled.Value) return;
        if (m_AutoStreamQuality == null || !m_AutoStreamQuality.Value) return;
        var ip = m_FullscreenStreamClient.m_IP;
        if (string.IsNullOrEmpty(ip)) return;
        SendToDevice(SupervisionCommands.UpdateQuality(SupervisionCommands.MosaicQuality), ip);
    }

    /// <summary>Destroys every child object of the transform.</summary>
    public void DeleteChildren(Transform transform)
    {
        if (transform == null) return;
        foreach (var child in transform.SceneObject.Children.ToArray()) Objects.Destroy(child);
    }

    /// <summary>Every text sent to a device over the stream transport, with the device's address, as it goes out.</summary>
    public event Action<string, string>? OnTextSentToDevice;

    /// <summary>A text datagram to one device over the stream transport.</summary>
    private void SendToDevice(string text, string ip)
    {
        var manager = m_QvNetworkManager;
        if (manager == null || !manager.IsAlive)
        {
            if (!_warnedNoNetworkManager) Log.Warning("Supervisor Manager : no network manager, \"" + text + "\" not sent");
            _warnedNoNetworkManager = true;
            return;
        }
        manager.SendToTarget(text, ip);
        try { OnTextSentToDevice?.Invoke(ip, text); }
        catch (Exception e) { Log.Error("Supervisor Manager : a listener of sent texts failed: " + e); }
    }
}
