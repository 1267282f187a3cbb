using Engine;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    private readonly HashSet<string> _controlled = new(StringComparer.Ordinal);

    /// <summary>The devices that received remote input since control was last taken; their tiles show a mark.</summary>
    public IReadOnlyCollection<string> ControlledDevices => _controlled;

    public bool IsUnderControl(string? ip) => ip != null && _controlled.Contains(ip);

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
        foreach (var ip in targets)
        {
            _controlled.Add(ip);
            SendToDevice(text, ip);
        }
    }

    /// <summary>Control was handed back: the marks go.</summary>
    public void ClearControlled() => _controlled.Clear();
}
