using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>
/// With automatic quality on, asks each streaming device for the profile that suits its tile's
/// size on screen within a budget of received bits (<see cref="AutoQualityChooser"/>). It looks at
/// most once a second and sends a device at most one order per two seconds, only when the profile
/// it wants differs from the last one asked. Full screen keeps its own switch (MEDIUM, then
/// ULTRA_LOW after): while it is on, this waits. A device the operator gave a quality by hand
/// keeps it until it stops streaming or comes back from full screen.
/// </summary>
public sealed class AutoQualityByTileSize : Component
{
    public const double EvaluateSeconds = 1.0;
    public const double OrderSeconds = 2.0;

    public SupervisionManager? m_Manager;
    public MosaicView? m_View;
    public SO_Bool? m_AutoStreamQuality;
    public SO_Bool? m_FullscreenEnabled;

    /// <summary>Received kilobits per second the mosaic may ask for in all.</summary>
    public float BudgetKilobits = AutoQualityChooser.DefaultBudgetMegabits * 1000f;

    public const string BudgetPreferenceKey = "Orvane.Console.QualityBudgetKbps";

    /// <summary>The budget an operator may set, in megabits per second; outside it a typing slip is refused.</summary>
    public const float MinBudgetMegabits = 0.1f, MaxBudgetMegabits = 100000f;

    /// <summary>Sets the budget and keeps it in the preferences store for the next run; false (nothing changed) outside the range.</summary>
    public bool SetBudgetMegabits(float megabits)
    {
        if (!(megabits >= MinBudgetMegabits && megabits <= MaxBudgetMegabits)) return false;
        BudgetKilobits = megabits * 1000f;
        // The next evaluation, at most a second away, spends the new budget.
        Preferences.SetInt(BudgetPreferenceKey, (int)MathF.Round(BudgetKilobits));
        return true;
    }

    /// <summary>The budget an earlier run kept, in megabits per second, or <paramref name="fallback"/>.</summary>
    public static float SavedBudgetMegabits(float fallback)
    {
        if (!Preferences.HasKey(BudgetPreferenceKey)) return fallback;
        float megabits = Preferences.GetInt(BudgetPreferenceKey, 0) / 1000f;
        return megabits >= MinBudgetMegabits && megabits <= MaxBudgetMegabits ? megabits : fallback;
    }

    /// <summary>Off: only the full-screen switch changes qualities by itself.</summary>
    public bool m_BySize = true;

    private double _lastEvaluation = double.NegativeInfinity;
    private bool _wasFullscreen;
    private readonly Dictionary<string, (int Profile, double At)> _asked = new(StringComparer.Ordinal);
    private readonly List<string> _devices = new();
    private readonly List<float> _widths = new();
    private readonly HashSet<string> _byHand = new(StringComparer.Ordinal);
    private SupervisionManager? _subscribed;

    protected override void OnStart()
    {
        _subscribed = m_Manager;
        if (_subscribed != null) _subscribed.OperatorQualityOrdered += OnOperatorQuality;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OperatorQualityOrdered -= OnOperatorQuality;
        _subscribed = null;
    }

    private void OnOperatorQuality(string ip) => _byHand.Add(ip);

    /// <summary>The profile last asked of the device by this component or by the full-screen switch; null when none is known.</summary>
    public string? AskedOf(string ip) =>
        _asked.TryGetValue(ip, out var a) && a.Profile >= 0 ? AutoQualityChooser.MosaicProfiles[a.Profile].Name : null;

    protected override void OnTick()
    {
        var manager = m_Manager;
        if (manager == null) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        bool fullscreen = m_FullscreenEnabled != null && m_FullscreenEnabled.Value;
        if (fullscreen != _wasFullscreen)
        {
            _wasFullscreen = fullscreen;
            var ip = manager.m_FullscreenStreamClient.m_IP;
            // The switch asked MEDIUM on the way in and ULTRA_LOW on the way out: count those as orders.
            if (!string.IsNullOrEmpty(ip))
            {
                _asked[ip] = (fullscreen ? -1 : 0, now);
                _byHand.Remove(ip);
            }
        }
        if (!m_BySize || fullscreen || m_AutoStreamQuality == null || !m_AutoStreamQuality.Value) return;
        if (now - _lastEvaluation < EvaluateSeconds) return;
        _lastEvaluation = now;
        Evaluate(manager, now);
    }

    private void Evaluate(SupervisionManager manager, double now)
    {
        var connected = manager.m_ConnectedStreamClients?.Value;
        _devices.Clear();
        _widths.Clear();
        if (connected != null)
        {
            float cell = m_View != null && m_View.AutoLayout ? m_View.Layout.CellSize.X : 0f;
            foreach (var ip in connected)
            {
                if (!manager.m_StreamClients.TryGetValue(ip, out var record) || record.m_StreamTile == null) continue;
                _devices.Add(ip);
                float width = 0f;
                if (SupervisionManager.IsShown(record))
                    width = cell > 0 ? cell : RectTransform.Of(record.m_StreamTile).Rect.Width;
                _widths.Add(width);
            }
        }
        // A device that stopped streaming starts again at its own default: forget what it was asked.
        foreach (var ip in _asked.Keys.ToArray())
            if (connected == null || !connected.Contains(ip)) _asked.Remove(ip);
        if (_byHand.Count > 0) _byHand.RemoveWhere(ip => connected == null || !connected.Contains(ip));

        var chosen = AutoQualityChooser.Choose(_widths, BudgetKilobits);
        for (int i = 0; i < _devices.Count; i++)
        {
            var ip = _devices[i];
            if (_byHand.Contains(ip)) continue;
            // A device joins at ULTRA_LOW, its profile's default.
            var asked = _asked.TryGetValue(ip, out var a) ? a : (Profile: 0, At: double.NegativeInfinity);
            if (asked.Profile == chosen[i] || now - asked.At < OrderSeconds) continue;
            _asked[ip] = (chosen[i], now);
            manager.SendQualityTo(ip, AutoQualityChooser.MosaicProfiles[chosen[i]].Name);
        }
    }
}
