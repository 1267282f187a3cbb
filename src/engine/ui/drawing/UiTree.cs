namespace Engine;

/// <summary>One visible UI object of a frame: its rectangle and its active elements in drawing order.</summary>
internal sealed class UiNode
{
    public SceneObject Object = null!;
    public Rect Rect;
    public readonly List<UiElement> Elements = new();
    public PointerNotices? Notices;
    public Selectable? Selectable;
}

/// <summary>
/// The scene's UI objects in drawing order, walked once per use: depth first, parents before
/// children, siblings by key (a canvas's sort order, else the lowest <see cref="UiElement.Order"/>
/// of its elements), ties in hierarchy order. Grid layouts place their children on the way down,
/// so every rectangle read in the same walk already sees the layout.
/// </summary>
internal sealed class UiTree
{
    private readonly List<UiNode> _nodes = new();
    private readonly Stack<UiNode> _spare = new();

    public IReadOnlyList<UiNode> Nodes => _nodes;

    public void Build(Scene scene)
    {
        foreach (var n in _nodes)
        {
            n.Elements.Clear();
            n.Notices = null;
            n.Selectable = null;
            _spare.Push(n);
        }
        _nodes.Clear();
        Visit(scene.RootObjects, RectTransform.ScreenRect);
    }

    // One list of siblings per depth of the walk, kept from walk to walk.
    private readonly List<List<(SceneObject o, int key, int index)>> _siblingLists = new();
    private int _depth;

    private static readonly Comparison<(SceneObject o, int key, int index)> ByKeyThenIndex =
        (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.index.CompareTo(b.index);

    private void Visit(IReadOnlyList<SceneObject> siblings, Rect parentRect)
    {
        if (siblings.Count == 0) return;
        if (_depth == _siblingLists.Count) _siblingLists.Add(new());
        var indexed = _siblingLists[_depth];
        for (int i = 0; i < siblings.Count; i++)
        {
            var o = siblings[i];
            if (o.ActiveInHierarchy) indexed.Add((o, SortKey(o), indexed.Count));
        }
        // List.Sort is not stable; the index breaks ties so hierarchy order stays.
        if (indexed.Count > 1) indexed.Sort(ByKeyThenIndex);
        _depth++;
        try
        {
            for (int i = 0; i < indexed.Count; i++) VisitObject(indexed[i].o, parentRect);
        }
        finally
        {
            _depth--;
            indexed.Clear();
        }
    }

    private void VisitObject(SceneObject o, Rect parentRect)
    {
        var comps = o.Components;
        Canvas? canvas = null;
        RectTransform? rt = null;
        GridLayoutGroup? grid = null;
        UiNode? node = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            switch (c)
            {
                case Canvas cv: canvas = cv; break;
                case RectTransform r: rt ??= r; break;
                case GridLayoutGroup g when g.IsActiveAndEnabled: grid ??= g; break;
                case UiElement e when e.IsActiveAndEnabled:
                    node ??= NewNode(o);
                    node.Elements.Add(e);
                    if (e is Selectable s) node.Selectable ??= s;
                    break;
                case PointerNotices p when p.IsActiveAndEnabled:
                    node ??= NewNode(o);
                    node.Notices ??= p;
                    break;
            }
        }
        if (canvas != null && !canvas.Enabled) return;

        Rect rect = canvas != null ? RectTransform.ScreenRect : parentRect;
        if (rt == null && node != null) rt = RectTransform.Of(o);
        if (rt != null && canvas == null) rect = rt.Resolve(parentRect);
        if (node != null)
        {
            node.Rect = rect;
            if (node.Elements.Count > 1) SortStable(node.Elements);
            _nodes.Add(node);
        }
        if (grid != null)
        {
            try { grid.LayOut(rect); }
            catch (Exception e) { Log.Error($"Laying out {grid} failed: {e.Message}"); }
        }
        Visit(o.Children, rt != null || canvas != null ? rect : parentRect);
    }

    private UiNode NewNode(SceneObject o)
    {
        var n = _spare.Count > 0 ? _spare.Pop() : new UiNode();
        n.Object = o;
        return n;
    }

    private static void SortStable(List<UiElement> list)
    {
        // Few elements per object: an insertion sort keeps equal orders in place.
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Order > e.Order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = e;
        }
    }

    private static int SortKey(SceneObject o)
    {
        int key = int.MaxValue;
        foreach (var c in o.Components)
        {
            if (c is Canvas cv && !cv.Destroyed) return cv.SortOrder;
            if (c is UiElement e && e.IsActiveAndEnabled) key = Math.Min(key, e.Order);
        }
        return key == int.MaxValue ? 0 : key;
    }

    /// <summary>The topmost object under the point that catches the pointer, or none.</summary>
    public UiNode? HitTest(System.Numerics.Vector2 p)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.Notices != null && n.Rect.Contains(p.X, p.Y)) return n;
            foreach (var e in n.Elements)
                if (e.RaycastTarget && e.HitTest(e.RectIn(n.Rect), p)) return n;
        }
        return null;
    }

    public UiNode? Find(SceneObject o)
    {
        foreach (var n in _nodes)
            if (n.Object == o) return n;
        return null;
    }
}
