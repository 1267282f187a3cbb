using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The operator's view of one device in the mosaic: its display name (editable), a life
/// indicator for its command connection, a status text and, while it does not stream, a default
/// picture. The supervision manager sets <see cref="m_DeviceIP"/> when it makes the tile; the
/// rest is read from the registry once a second.
/// </summary>
public sealed partial class StreamTile : Component
{
    public const float RefreshSeconds = 1f;

    public const string NotRegisteredText = "Connection error, please restart this device";

    public static readonly Color ConnectedTint = new(0f, 1f, 0f, 1f);
    public static readonly Color NotConnectedTint = new(1f, 1f, 1f, 1f);

    /// <summary>A scene author's replacement of the built-in text of one status.</summary>
    [Serializable]
    public record struct TextItem(SupervisionClientStatus m_Status, string m_Text);

    public string m_DeviceIP = string.Empty;

    public SO_SupervisorClients? m_SupervisorServiceClients;

    public SO_ConnectedStreamClients? m_ConnectedStreamClients;

    /// <summary>Life indicator: tinted by the state of the command connection.</summary>
    public Image? m_SupervisorClientStatus;

    /// <summary>Shows the device's display name.</summary>
    public Text? m_DeviceIPLabel;

    public Text? m_ConnectionStatusText;

    /// <summary>Where the operator types a new display name.</summary>
    public InputField? m_TextInputField;

    /// <summary>Shown while the device does not stream.</summary>
    public Texture? m_DefaultTexture;

    public RawImage? m_TileImage;

    public TextItem[] m_TextItems = Array.Empty<TextItem>();

    private InputField? _subscribedField;

    protected override void OnStart()
    {
        // First at once, then every second.
        UpdateLifeStatus();
        UpdateConnectionStatusText();
        UpdateTexture();
        InvokeRepeating(UpdateLifeStatus, RefreshSeconds, RefreshSeconds);
        InvokeRepeating(UpdateConnectionStatusText, RefreshSeconds, RefreshSeconds);
        InvokeRepeating(UpdateTexture, RefreshSeconds, RefreshSeconds);
        DisplayDeviceName();
        if (m_TextInputField != null)
        {
            _subscribedField = m_TextInputField;
            _subscribedField.OnEndEdit.AddListener(OnNameEdited);
        }
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
        _subscribedField?.OnEndEdit.RemoveListener(OnNameEdited);
        _subscribedField = null;
    }

    private void OnNameEdited(string text) => UpdateDeviceName(m_TextInputField?.Text ?? text);

    private bool TryGetDevice(out SupervisionClient device)
    {
        device = default;
        var clients = m_SupervisorServiceClients?.m_Clients;
        return clients != null && m_DeviceIP != null && clients.TryGetValue(m_DeviceIP, out device);
    }

    private bool IsStreaming => m_DeviceIP != null && m_ConnectedStreamClients != null && m_ConnectedStreamClients.Value.Contains(m_DeviceIP);

    /// <summary>Shows the operator's name for the device, or the name it announced; nothing while it is not registered.</summary>
    public void DisplayDeviceName()
    {
        if (!TryGetDevice(out var device)) return;
        var deviceName = device.m_DeviceName ?? string.Empty;
        var shown = SupervisionManager.m_DeviceCustomNames.TryGetValue(deviceName, out var custom) ? custom : deviceName;
        if (m_DeviceIPLabel != null) m_DeviceIPLabel.Value = shown ?? string.Empty;
        m_TextInputField?.SetTextWithoutNotify(shown ?? string.Empty);
    }

    /// <summary>
    /// Gives the device a custom name, kept by the name it announced (so it survives an address
    /// change, and devices announcing one name share it), and saves the names file. An empty name
    /// is stored too. A device that is not registered keeps its name.
    /// </summary>
    public void UpdateDeviceName(string updatedName)
    {
        if (!TryGetDevice(out var device)) return;
        SupervisionManager.m_DeviceCustomNames[device.m_DeviceName ?? string.Empty] = updatedName ?? string.Empty;
        SupervisionManager.UpdateCustomNameFiles();
        DisplayDeviceName();
    }

    /// <summary>The text the status label shows now.</summary>
    public string StatusText() => WithNetworkMapMark(OwnStatusText());

    private string OwnStatusText()
    {
        if (!TryGetDevice(out _)) return NotPairedStatus() ?? OfflineText() ?? NotRegisteredText;
        if (IsStreaming) return string.Empty;
        var statuses = m_SupervisorServiceClients!.m_ClientStatus;
        var status = statuses != null && statuses.TryGetValue(m_DeviceIP, out var s) ? s : SupervisionClientStatus.IDLE;
        foreach (var item in m_TextItems ?? Array.Empty<TextItem>())
            if (item.m_Status == status) return item.m_Text ?? string.Empty;
        return BuiltInText(status);
    }

    public static string BuiltInText(SupervisionClientStatus status) => status switch
    {
        SupervisionClientStatus.IDLE => "Ready to start application",
        SupervisionClientStatus.START => "Application is starting...",
        SupervisionClientStatus.KILL => "Application was killed",
        SupervisionClientStatus.RESTART => "Application is restarting...",
        _ => string.Empty,
    };

    public void UpdateConnectionStatusText()
    {
        if (m_ConnectionStatusText != null) m_ConnectionStatusText.Value = StatusText();
    }

    /// <summary>Green while the command connection is open, white while it is not; unchanged for a device that is not registered.</summary>
    public void UpdateLifeStatus()
    {
        if (!TryGetDevice(out var device) || m_SupervisorClientStatus == null) return;
        bool connected = device.m_TcpClient != null && device.m_TcpClient.IsAlive && device.m_TcpClient.m_Connected;
        m_SupervisorClientStatus.Color = connected ? ConnectedTint : NotConnectedTint;
    }

    /// <summary>The default picture while the device does not stream; its decoder shows the pictures while it does.</summary>
    public void UpdateTexture()
    {
        if (m_TileImage == null || ShowOfflinePicture() || IsStreaming) return;
        m_TileImage.Texture = m_DefaultTexture;
    }

    /// <summary>
    /// The operator's remedy for a device whose command connection never opened: drops it from the
    /// registry, so the manager takes its tile and the device comes back, with a new connection,
    /// at its next announcement. (Not the editor reset of the base class.)
    /// </summary>
    public new void Reset()
    {
        var registry = m_SupervisorServiceClients;
        if (registry?.m_Clients == null || !TryGetDevice(out var device)) return;
        if (device.m_TcpClient != null) Objects.Destroy(device.m_TcpClient);
        registry.m_Clients.Remove(m_DeviceIP);
        registry.PublishRegisteredIPs();
    }
}
