namespace Engine;

public sealed partial class UiEvents
{
    /// <summary>Something else takes the keyboard (a remote control): Tab and the focused control get no keys.</summary>
    public bool KeysCaptured { get; set; }

    private void UpdateKeys()
    {
        if (KeysCaptured) return;
        if (Input.GetKeyDown(Key.Tab))
        {
            bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            OpenDropdown?.Hide();
            MoveFocus(back ? -1 : 1);
            return;
        }
        var f = Focused;
        if (f == null || !f.IsInteractable) return;
        try { f.OnKeys(); }
        catch (Exception e) { Log.Error($"Exception in the key handling of {f}: {e}"); }
    }

    /// <summary>Gives the focus to the next (or previous) control Tab stops at, in drawing order, wrapping around.</summary>
    public void MoveFocus(int direction)
    {
        var stops = new List<Selectable>();
        foreach (var n in _tree.Nodes)
            foreach (var e in n.Elements)
                if (e is Selectable s && s.IsInteractable && s.TakesKeyboardFocus) stops.Add(s);
        if (stops.Count == 0) return;
        int at = Focused == null ? -1 : stops.IndexOf(Focused);
        int next = at < 0
            ? (direction >= 0 ? 0 : stops.Count - 1)
            : ((at + Math.Sign(direction == 0 ? 1 : direction)) % stops.Count + stops.Count) % stops.Count;
        SetFocus(stops[next], byKeyboard: true);
    }
}
