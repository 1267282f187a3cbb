using Engine;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    /// <summary>Seconds after a kill order at which the device's status goes back to idle.</summary>
    public const float KillStatusSeconds = 5f;

    /// <summary>Start order to the selected devices.</summary>
    public void StartApplication()
    {
        var targets = SelectedRegisteredDevices();
        // Every status changes before the first (blocking) write goes out.
        foreach (var device in targets) SetStatus(device.m_IP, SupervisionClientStatus.START);
        var command = SupervisionCommands.StartApplication(Application.ProductName);
        foreach (var device in targets) SendToService(device, command);
    }

    /// <summary>Kill order to the selected devices: their services stop the application, and the application is told to quit.</summary>
    public void Kill()
    {
        var targets = SelectedRegisteredDevices();
        foreach (var device in targets)
        {
            var ip = device.m_IP;
            SetStatus(ip, SupervisionClientStatus.KILL);
            // One timer per order and device; it does not look at the status it overwrites.
            Invoke(() => SetStatus(ip, SupervisionClientStatus.IDLE), KillStatusSeconds);
        }
        var command = SupervisionCommands.KillApplication(Application.ProductName);
        foreach (var device in targets) SendToService(device, command);
        foreach (var device in targets) SendToDevice(SupervisionCommands.Kill, device.m_IP);
    }

    /// <summary>Restart order to the selected devices; the status stays until the device registers again.</summary>
    public void Restart()
    {
        var targets = SelectedRegisteredDevices();
        foreach (var device in targets) SetStatus(device.m_IP, SupervisionClientStatus.RESTART);
        var command = SupervisionCommands.RestartApplication(Application.ProductName);
        foreach (var device in targets) SendToService(device, command);
        foreach (var device in targets) SendToDevice(SupervisionCommands.Kill, device.m_IP);
    }

    /// <summary>Quality order to the selected devices, in selection order; full screen plays no part.</summary>
    public void UpdateStreamQuality(string profile)
    {
        var text = SupervisionCommands.UpdateQuality(profile ?? string.Empty);
        Log.Info(text);
        foreach (var record in SelectionSnapshot())
        {
            if (string.IsNullOrEmpty(record.m_IP)) continue;
            SendToDevice(text, record.m_IP);
            OperatorQualityOrdered?.Invoke(record.m_IP);
        }
    }

    /// <summary>Raised with the device's IP for each quality order the operator gives: the automatic choice leaves that device alone.</summary>
    public event Action<string>? OperatorQualityOrdered;

    /// <summary>A quality order to one device, whether selected or not: the automatic choice by tile size.</summary>
    public void SendQualityTo(string ip, string profile)
    {
        if (string.IsNullOrEmpty(ip)) return;
        var text = SupervisionCommands.UpdateQuality(profile ?? string.Empty);
        Log.Info(text + " to " + ip + " (its tile's size)");
        SendToDevice(text, ip);
    }

    /// <summary>Quality order with the name the operator chose last.</summary>
    public void UpdateStreamQuality()
    {
        if (m_SelectedStreamQuality == null)
        {
            Log.Warning("Supervisor Manager : no selected stream quality asset, quality order not sent");
            return;
        }
        UpdateStreamQuality(m_SelectedStreamQuality.Value ?? string.Empty);
    }

    /// <summary>
    /// command + "_" + each argument, to the full-screen device while full screen is on, otherwise
    /// to every selected device in selection order.
    /// </summary>
    public void SendCustomCommand(string command, string[]? arguments)
    {
        var text = SupervisionCommands.Custom(command ?? string.Empty, arguments);
        Log.Info(text);
        if (m_FullscreenEnabled != null && m_FullscreenEnabled.Value)
        {
            if (!string.IsNullOrEmpty(m_FullscreenStreamClient.m_IP)) SendToDevice(text, m_FullscreenStreamClient.m_IP);
            return;
        }
        foreach (var record in SelectionSnapshot())
            if (!string.IsNullOrEmpty(record.m_IP)) SendToDevice(text, record.m_IP);
    }

    // A copy: a send may raise events that change the selection. A selected tile the mosaic hides
    // keeps its selection but gets no order: a filtered wall never orders a device out of sight.
    private StreamClient[] SelectionSnapshot()
    {
        var selection = m_SelectedStreamClients?.Value;
        if (selection == null) return Array.Empty<StreamClient>();
        var shown = new List<StreamClient>(selection.Count);
        foreach (var record in selection)
            if (IsShown(record)) shown.Add(record);
        return shown.ToArray();
    }

    /// <summary>The registry entries of the selected devices, in selection order; a device that left the registry is skipped.</summary>
    private List<SupervisionClient> SelectedRegisteredDevices()
    {
        var list = new List<SupervisionClient>();
        var clients = m_SupervisorServiceClients?.m_Clients;
        if (clients == null) return list;
        foreach (var record in SelectionSnapshot())
        {
            if (record.m_IP == null || !clients.TryGetValue(record.m_IP, out var device)) continue;
            list.Add(device);
        }
        return list;
    }

    private void SetStatus(string ip, SupervisionClientStatus status)
    {
        var registry = m_SupervisorServiceClients;
        if (registry == null) return;
        registry.m_ClientStatus ??= new Dictionary<string, SupervisionClientStatus>(StringComparer.Ordinal);
        registry.m_ClientStatus[ip] = status;
    }

    private static void SendToService(SupervisionClient device, string command)
    {
        var tcp = device.m_TcpClient;
        if (tcp == null || !tcp.IsAlive) return;
        // One failing device must not keep the command from the others.
        try { tcp.Send(command); }
        catch (Exception e) { Log.Error("Supervisor Manager : " + command + " to " + device.m_IP + " failed: " + e.Message); }
    }
}
