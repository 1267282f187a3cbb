namespace Engine;

public sealed partial class UiEvents
{
    private readonly UiTree _drawTree = new();

    /// <summary>
    /// Fills <paramref name="list"/> with this frame's UI in drawing order: every active element,
    /// then what floats above everything (an open drop-down list, the keyboard focus ring).
    /// </summary>
    public void Paint(UiDrawList list)
    {
        list.Clear();
        _drawTree.Build(_scene);
        foreach (var n in _drawTree.Nodes)
            n.Selectable?.ApplyStateTint();
        foreach (var n in _drawTree.Nodes)
        {
            foreach (var e in n.Elements)
            {
                int depth = list.ClipDepth;
                try { e.Populate(list, n.Rect); }
                catch (Exception ex) { Log.Error($"Drawing {e} failed: {ex.Message}"); }
                list.CloseClips(depth);
            }
        }
        var f = Focused;
        if (f != null && f.IsInteractable && FocusFromKeyboard && _drawTree.Find(f.SceneObject) is { } focused)
        {
            var r = focused.Rect;
            list.Outline(new Rect(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), 2, UiTheme.Accent);
        }
        var open = OpenDropdown;
        if (open != null && open.IsExpanded && _drawTree.Find(open.SceneObject) is { } node)
        {
            int depth = list.ClipDepth;
            try { open.PopulatePopup(list, node.Rect); }
            catch (Exception ex) { Log.Error($"Drawing the list of {open} failed: {ex.Message}"); }
            list.CloseClips(depth);
        }
    }
}
