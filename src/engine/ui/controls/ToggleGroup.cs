namespace Engine;

/// <summary>
/// Keeps at most one of its toggles on; when <see cref="AllowSwitchOff"/> is false it also refuses
/// to turn the last one off and, after the scene's first start calls, turns the first toggle on
/// when none is.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    private bool _checked;

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    internal bool AnyOtherOn(Toggle toggle)
    {
        foreach (var t in _toggles)
            if (t != toggle && t.IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (at most one, unless set from outside the group's rules).</summary>
    public List<Toggle> ActiveToggles()
    {
        var on = new List<Toggle>();
        foreach (var t in _toggles)
            if (t.IsOn) on.Add(t);
        return on;
    }

    public Toggle? FirstActiveToggle()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return t;
        return null;
    }

    /// <summary>Turns every toggle off, even where switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.SwitchOffForGroup(notify);
    }

    /// <summary>At most one on, and one on when switching off is not allowed.</summary>
    public void EnsureValidState()
    {
        var first = FirstActiveToggle();
        if (first == null)
        {
            if (!AllowSwitchOff && _toggles.Count > 0) _toggles[0].IsOn = true;
            return;
        }
        foreach (var t in _toggles.ToArray())
            if (t != first) t.SwitchOffForGroup(notify: true);
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on) t.SwitchOffForGroup(notify);
    }

    // Checked after the first start calls, not in them: a component that drives the group from a
    // stored value turns the right toggle on in its own start, and must not be pre-empted.
    protected override void OnLateTick()
    {
        if (_checked) return;
        _checked = true;
        EnsureValidState();
    }

    protected override void OnDestroy()
    {
        foreach (var t in _toggles) t.LeaveGroup();
        _toggles.Clear();
    }
}
