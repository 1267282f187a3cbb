using System.Numerics;
using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>
/// Keeps the console's log docked along the bottom of the window: <see cref="m_Panel"/> shows
/// while <see cref="m_LogOpen"/> is true, and the rectangles in <see cref="m_Shrunk"/> (the
/// mosaic) lose the panel's height at their bottom meanwhile, so the log covers no tile.
/// <see cref="m_ToggleKey"/> opens and closes it; switching debug mode on opens it and
/// switching it off closes it.
/// </summary>
public sealed class LogDock : Component
{
    public SO_Bool? m_LogOpen;

    public SO_Bool? m_DebugMode;

    public SceneObject? m_Panel;

    public LogView? m_View;

    public List<RectTransform> m_Shrunk = new();

    public Key m_ToggleKey = Key.F12;

    /// <summary>The panel's height, at most <see cref="m_MaxScreenFraction"/> of the window's.</summary>
    public float m_Height = 240f;

    public float m_MaxScreenFraction = 0.45f;

    // What the shrunk rectangles have given up so far: applied as a change, so a layout that
    // moves them meanwhile keeps its own margins.
    private float _applied;
    private SO_Bool? _open, _debug;

    public bool IsOpen => m_LogOpen != null && m_LogOpen.Value;

    public float PanelHeight => MathF.Round(MathF.Min(m_Height, Screen.Height * m_MaxScreenFraction));

    protected override void OnStart()
    {
        _open = m_LogOpen;
        _debug = m_DebugMode;
        if (_open != null) _open.OnValueChanged += Apply;
        if (_debug != null) _debug.OnValueChanged += FollowDebugMode;
        if (_debug != null && _debug.Value && _open != null) _open.Value = true;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_open != null) _open.OnValueChanged -= Apply;
        if (_debug != null) _debug.OnValueChanged -= FollowDebugMode;
        _open = _debug = null;
    }

    private void FollowDebugMode()
    {
        if (m_DebugMode != null && m_LogOpen != null) m_LogOpen.Value = m_DebugMode.Value;
    }

    public void Toggle()
    {
        if (m_LogOpen != null) m_LogOpen.Value = !m_LogOpen.Value;
    }

    /// <summary>Opens the log scrolled to the newest error of <paramref name="ring"/>, marked.</summary>
    public void OpenAtNewestError(LogRing ring)
    {
        if (m_LogOpen != null) m_LogOpen.Value = true;
        Apply();
        long line = ring.LastErrorLine;
        if (m_View == null) return;
        if (line > 0) m_View.ShowLine(line);
        else m_View.ShowNewest();
    }

    protected override void OnTick()
    {
        if (Input.GetKeyDown(m_ToggleKey)) Toggle();
        Apply();
    }

    private void Apply()
    {
        bool open = IsOpen;
        float height = PanelHeight;
        if (m_Panel != null && !m_Panel.IsDestroyed)
        {
            if (m_Panel.ActiveSelf != open) m_Panel.SetActive(open);
            var rt = RectTransform.Of(m_Panel);
            var size = new Vector2(0, height);
            if (rt.SizeDelta != size) rt.AnchorAt(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, size);
            rt.AnchorMax = new Vector2(1, 1);
        }
        float wanted = open ? height : 0f;
        float change = wanted - _applied;
        if (change == 0) return;
        _applied = wanted;
        foreach (var r in m_Shrunk)
            if (r != null && r.IsAlive) r.SizeDelta -= new Vector2(0, change);
    }
}
