using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Keeps each device on the profile it was last ordered: a restarted device streams its default
/// profile again, which its pictures' size shows, and is then sent its ordered profile once more.
/// Also puts the profile a device streams now into its tile's rate overlay. Sits beside the
/// supervision manager; hears its quality orders as they go out.
/// </summary>
public sealed class StreamQualityKeeper : Component
{
    /// <summary>How long a device gets to switch before its pictures count as disobeying an order.</summary>
    public const double SettleSeconds = 3.0;

    public SupervisionManager? m_Manager;

    public StreamProfileSizes m_Profiles = StreamProfileSizes.None;

    private readonly Dictionary<string, (string Profile, double SentAt)> _ordered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Width, int Height)> _shown = new(StringComparer.Ordinal);
    private readonly List<string> _gone = new();
    private SupervisionManager? _subscribed;

    /// <summary>The profile last ordered for a device, if any.</summary>
    public string? OrderedProfile(string ip) => _ordered.TryGetValue(ip, out var o) ? o.Profile : null;

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    protected override void OnStart()
    {
        _subscribed = m_Manager;
        if (_subscribed != null) _subscribed.OnTextSentToDevice += OnSent;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnTextSentToDevice -= OnSent;
        _subscribed = null;
    }

    private void OnSent(string ip, string text)
    {
        if (!text.StartsWith(SupervisionCommands.UpdateQualityPrefix, StringComparison.Ordinal)) return;
        _ordered[ip] = (text[SupervisionCommands.UpdateQualityPrefix.Length..], Now);
    }

    protected override void OnLateTick()
    {
        var records = m_Manager?.m_StreamClients;
        if (records == null) return;
        foreach (var (ip, record) in records)
        {
            var decoder = record.m_ServerNode != null && !record.m_ServerNode.IsDestroyed
                ? record.m_ServerNode.GetComponent<GameViewDecoder>()
                : null;
            if (decoder?.ReceivedTexture == null) continue;
            // The stream's size, not the picture's: a small tile's picture is decoded smaller than its stream.
            var size = decoder.StreamSize;
            if (!_shown.TryGetValue(ip, out var shown) || shown != size)
            {
                _shown[ip] = size;
                var meter = record.m_StreamTile != null && !record.m_StreamTile.IsDestroyed
                    ? record.m_StreamTile.GetComponentInChildren<StreamRateMeter>(includeInactive: true)
                    : null;
                if (meter != null) meter.m_Profile = m_Profiles.Describe(size.Width, size.Height);
            }
            KeepOrder(ip, size);
        }
        _gone.Clear();
        foreach (var ip in _shown.Keys)
            if (!records.ContainsKey(ip)) _gone.Add(ip);
        foreach (var ip in _gone) _shown.Remove(ip);
    }

    private void KeepOrder(string ip, (int Width, int Height) size)
    {
        if (!_ordered.TryGetValue(ip, out var order) || Now - order.SentAt < SettleSeconds) return;
        var streamed = m_Profiles.NameOf(size.Width, size.Height);
        // Only a size of another known profile shows a device that forgot its order; an unknown
        // size may be the ordered profile under a device's own profile file.
        if (streamed == null || streamed == order.Profile || !m_Profiles.TryGetSize(order.Profile, out _)) return;
        var network = m_Manager!.m_QvNetworkManager;
        if (network == null || !network.IsAlive) return;
        Log.Info("Console : " + ip + " streams " + streamed + " but was ordered " + order.Profile + " (restarted?); ordered again");
        _ordered[ip] = (order.Profile, Now);
        network.SendToTarget(SupervisionCommands.UpdateQuality(order.Profile), ip);
    }
}
