using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The device registry. It raises no change events: readers poll it. The maps belong to the
/// main thread; workers look devices up through <see cref="RegisteredIPs"/>, a copy of the
/// registered addresses that the main thread publishes after each change.
/// </summary>
public sealed partial class SO_SupervisorClients : SharedAsset
{
    private static readonly HashSet<string> NoAddresses = new(StringComparer.Ordinal);

    /// <summary>The registry, keyed by device IP (the entry's <c>m_IP</c>).</summary>
    public Dictionary<string, SupervisionClient> m_Clients = new(StringComparer.Ordinal);

    /// <summary>Last ordered status per device IP; entries are never removed.</summary>
    public Dictionary<string, SupervisionClientStatus> m_ClientStatus = new(StringComparer.Ordinal);

    private HashSet<string> _published = NoAddresses;

    /// <summary>The registered addresses as last published; safe to read from any thread, never changed in place.</summary>
    public IReadOnlySet<string> RegisteredIPs => Volatile.Read(ref _published);

    /// <summary>Safe from any thread; answers from the last published copy.</summary>
    public bool IsRegistered(string ip) => ip != null && Volatile.Read(ref _published).Contains(ip);

    /// <summary>
    /// Main thread: publishes the current keys of <see cref="m_Clients"/> when they differ from
    /// the last published copy. Cheap enough to run every frame (a few hundred devices at most).
    /// </summary>
    public void PublishRegisteredIPs()
    {
        var clients = m_Clients;
        var current = Volatile.Read(ref _published);
        if (clients == null)
        {
            if (current.Count != 0) Volatile.Write(ref _published, NoAddresses);
            return;
        }
        if (clients.Count == current.Count)
        {
            bool same = true;
            foreach (var ip in clients.Keys)
            {
                if (!current.Contains(ip)) { same = false; break; }
            }
            if (same) return;
        }
        Volatile.Write(ref _published, new HashSet<string>(clients.Keys, StringComparer.Ordinal));
    }
}
