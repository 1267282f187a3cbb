using Engine;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    /// <summary>How long a tile keeps its mark after its device's last remote input: long enough to be seen back in the mosaic.</summary>
    public const double ControlMarkSeconds = 10.0;

    // Device IP to the real time of the last input text sent to it.
    private readonly Dictionary<string, double> _controlled = new(StringComparer.Ordinal);

    /// <summary>The device received remote input within the last <see cref="ControlMarkSeconds"/>; its tile shows a mark.</summary>
    public bool IsUnderControl(string? ip) =>
        ip != null && _controlled.TryGetValue(ip, out var last) && Time.RealtimeSinceStartupAsDouble - last < ControlMarkSeconds;

    /// <summary>
    /// Where remote input goes: the full-screen device, and with <paramref name="allSelected"/> every selected
    /// device beside it, each once, the full-screen one first. None while full screen is off.
    /// </summary>
    public List<string> InputTargets(bool allSelected)
    {
        var targets = new List<string>();
        if (m_FullscreenEnabled == null || !m_FullscreenEnabled.Value) return targets;
        var shown = m_FullscreenStreamClient.m_IP;
        if (!string.IsNullOrEmpty(shown)) targets.Add(shown);
        if (!allSelected) return targets;
        foreach (var record in SelectionSnapshot())
            if (!string.IsNullOrEmpty(record.m_IP) && !targets.Contains(record.m_IP)) targets.Add(record.m_IP);
        return targets;
    }

    /// <summary>One input text to each target over the stream transport, as the orders to devices go.</summary>
    public void SendInput(string text, IReadOnlyList<string> targets)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        foreach (var ip in targets)
        {
            _controlled[ip] = now;
            SendToDevice(text, ip);
        }
    }

}
