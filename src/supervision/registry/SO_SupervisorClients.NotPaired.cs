namespace Orvane.Supervisor;

/// <summary>A device a keyed console heard from but will not register: its name, why, and when it was last heard (real seconds).</summary>
public readonly record struct NotPairedDevice(string DeviceName, string Why, double LastHeard);

public sealed partial class SO_SupervisorClients
{
    /// <summary>Anyone can announce from any address, so only this many unpaired devices are listed at once.</summary>
    public const int MaxNotPaired = 32;

    /// <summary>An unpaired device that stops announcing for this long is no longer listed.</summary>
    public const double NotPairedForgetSeconds = 10;

    /// <summary>Main thread: devices heard but not paired with this console's key, by IP. Never holds a registered device.</summary>
    public Dictionary<string, NotPairedDevice> m_NotPaired = new(StringComparer.Ordinal);

    /// <summary>Heard, not paired, and not registered since.</summary>
    public bool IsNotPaired(string ip) => ip != null && m_NotPaired.ContainsKey(ip) && !(m_Clients?.ContainsKey(ip) ?? false);

    /// <summary>Main thread: lists or refreshes an unpaired device; a newcomer past <see cref="MaxNotPaired"/> is not listed.</summary>
    public void NoteNotPaired(string ip, string deviceName, string why, double now)
    {
        if (m_Clients?.ContainsKey(ip) ?? false) return;
        if (!m_NotPaired.ContainsKey(ip) && m_NotPaired.Count >= MaxNotPaired) return;
        m_NotPaired[ip] = new NotPairedDevice(deviceName, why, now);
    }

    /// <summary>Main thread: drops the unpaired devices not heard for <see cref="NotPairedForgetSeconds"/>.</summary>
    public void ForgetSilentNotPaired(double now)
    {
        List<string>? silent = null;
        foreach (var (ip, device) in m_NotPaired)
            if (now - device.LastHeard > NotPairedForgetSeconds) (silent ??= new()).Add(ip);
        if (silent != null)
            foreach (var ip in silent) m_NotPaired.Remove(ip);
    }
}
