using System.Numerics;

namespace Engine;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places the active children of its object in cells of <see cref="CellSize"/> pixels, row by row
/// in hierarchy order, <see cref="Spacing"/> apart, inside <see cref="Padding"/>; the block of
/// cells sits in the rectangle by <see cref="ChildAlignment"/>. Children keep their pivots; their
/// anchors move to the top-left corner. Runs every frame before the UI's rectangles are used.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public RectOffset Padding { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns (or rows) for the fixed constraints.</summary>
    public int ConstraintCount { get; set; } = 2;

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public int Columns { get; private set; }

    public int Rows { get; private set; }

    /// <summary>Width and height the cells and padding take, as of the last layout.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>How far the cells are scrolled: they move up and left by this many pixels.</summary>
    public Vector2 ScrollOffset { get; set; }

    protected override void OnTick() => UiEvents.Of(Scene).Update();

    /// <summary>Lays the children out now, in the object's present rectangle.</summary>
    public void LayOut() => LayOut(RectTransform.Of(SceneObject).Rect);

    internal void LayOut(Rect rect)
    {
        var children = new List<SceneObject>();
        foreach (var c in SceneObject.Children)
            if (c.ActiveSelf && !c.IsDestroyed) children.Add(c);

        float cx = Positive(CellSize.X), cy = Positive(CellSize.Y);
        float sx = Positive(Spacing.X), sy = Positive(Spacing.Y);
        var pad = Padding;
        float innerW = rect.Width - Positive(pad.Left) - Positive(pad.Right);
        float innerH = rect.Height - Positive(pad.Top) - Positive(pad.Bottom);
        int n = children.Count;
        int count = Math.Max(1, ConstraintCount);
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => count,
            GridConstraint.FixedRowCount => Math.Max(1, (n + count - 1) / count),
            _ => cx + sx > 0 ? Math.Max(1, (int)MathF.Floor((innerW + sx + 0.001f) / (cx + sx))) : Math.Max(1, n),
        };
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        float blockW = usedCols == 0 ? 0 : usedCols * cx + (usedCols - 1) * sx;
        float blockH = rows == 0 ? 0 : rows * cy + (rows - 1) * sy;
        float offX = Positive(pad.Left) + (innerW - blockW) * TextAnchors.Horizontal(ChildAlignment);
        float offY = Positive(pad.Top) + (innerH - blockH) * TextAnchors.Vertical(ChildAlignment);
        Columns = cols;
        Rows = rows;
        ContentSize = new Vector2(Positive(pad.Left) + Positive(pad.Right) + blockW, Positive(pad.Top) + Positive(pad.Bottom) + blockH);

        var cell = new Vector2(cx, cy);
        for (int i = 0; i < n; i++)
        {
            var rt = RectTransform.Of(children[i]);
            var topLeft = new Vector2(offX + (i % cols) * (cx + sx), offY + (i / cols) * (cy + sy)) - ScrollOffset;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = cell;
            rt.AnchoredPosition = topLeft + cell * rt.Pivot;
        }
    }

    private static float Positive(float v) => float.IsFinite(v) && v > 0 ? v : 0;
}
