using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>Names the device shown full screen: "device name (IP)", once per change of the chosen IP.</summary>
public sealed class OverlayCanvas : Component
{
    public SO_String? m_SelectedDeviceIP;

    public SO_SupervisorClients? m_SupervisorClients;

    public Text? m_TextLabel;

    public string m_CurrentSelectedDeviceIP = string.Empty;

    protected override void OnTick()
    {
        var ip = m_SelectedDeviceIP?.Value;
        if (ip == null || ip == m_CurrentSelectedDeviceIP) return;
        m_CurrentSelectedDeviceIP = ip;
        var clients = m_SupervisorClients?.m_Clients;
        if (clients == null || !clients.TryGetValue(ip, out var device) || m_TextLabel == null) return;
        m_TextLabel.Value = device.m_DeviceName + " (" + ip + ")";
    }
}
