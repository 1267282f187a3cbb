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
        {
            Color? captionTint = null;
            foreach (var e in n.Elements)
                if (e is Text) e.StateTint = captionTint ??= CaptionTint(n.Object);
        }
        // After the captions: a text that is a control's face takes the control's shading.
        foreach (var n in _drawTree.Nodes)
            n.Selectable?.ApplyStateTint();
        foreach (var n in _drawTree.Nodes)
        {
            foreach (var e in n.Elements)
            {
                int depth = list.ClipDepth;
                try { e.Populate(list, e.RectIn(n.Rect)); }
                catch (Exception ex) { Log.Error($"Drawing {e} failed: {ex.Message}"); }
                list.CloseClips(depth);
            }
        }
        var f = Focused;
        if (f != null && f.IsInteractable && f.ShowsFocusRing && FocusFromKeyboard && _drawTree.Find(f.SceneObject) is { } focused)
        {
            var r = f.RectIn(focused.Rect);
            list.Outline(new Rect(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), 2, UiTheme.Accent);
        }
        var open = OpenDropdown;
        if (open != null && open.IsExpanded && _drawTree.Find(open.SceneObject) is { } node)
        {
            int depth = list.ClipDepth;
            try { open.PopulatePopup(list, open.RectIn(node.Rect)); }
            catch (Exception ex) { Log.Error($"Drawing the list of {open} failed: {ex.Message}"); }
            list.CloseClips(depth);
        }
    }

    /// <summary>Labels of a control that is not interactable fade with it (the control on the label's object or up to two parents above).</summary>
    private static Color CaptionTint(SceneObject o)
    {
        int depth = 0;
        for (var p = o; p != null && depth < 3; p = p.Parent, depth++)
        {
            var s = p.GetComponent<Selectable>();
            if (s != null) return s.IsInteractable ? Color.White : new Color(1, 1, 1, 0.45f);
        }
        return Color.White;
    }
}
