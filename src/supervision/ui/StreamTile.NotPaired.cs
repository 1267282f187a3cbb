namespace Orvane.Supervisor;

public sealed partial class StreamTile
{
    public const string NotPairedText = "Not paired";

    /// <summary>Heard by a keyed console that will not register it: its service is plain or holds another key.</summary>
    public bool IsNotPaired => !TryGetDevice(out _) && m_SupervisorServiceClients != null && m_SupervisorServiceClients.IsNotPaired(m_DeviceIP);

    /// <summary>"Not paired" and why, or null.</summary>
    private string? NotPairedStatus() =>
        IsNotPaired && m_SupervisorServiceClients!.m_NotPaired.TryGetValue(m_DeviceIP, out var device) ? NotPairedText + "\n" + device.Why : null;

    /// <summary>The name an unpaired device announced (or the operator's name for it); false when the tile is not such a one.</summary>
    private bool DisplayNotPairedName()
    {
        if (!IsNotPaired || m_DeviceIPLabel == null || !m_SupervisorServiceClients!.m_NotPaired.TryGetValue(m_DeviceIP, out var device)) return false;
        var announced = device.DeviceName;
        m_DeviceIPLabel.Value = SupervisionManager.m_DeviceCustomNames.TryGetValue(announced, out var custom) && custom.Length > 0 ? custom
            : announced.Length > 0 ? announced : m_DeviceIP;
        return true;
    }
}
