/*
 * Lays out seven tiles in a grid 330 px wide and checks their screen rectangles, the column and
 * row counts and the content size. The constructor steps one frame to get a first layout; tests
 * that change the grid or its children step again before reading. The grid's corner is at (50,
 * 40), so expected positions are that offset plus multiples of cell plus gap.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class GridLayoutTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly GridLayoutGroup _grid;
    private readonly List<RectTransform> _cells = new();

    public GridLayoutTests()
    {
        // 330 px wide: cells of 100 with 10 between fit three to a row.
        _grid = UiFactory.Grid(_rig.Root, "Mosaic", new Rect(50, 40, 330, 400), new Vector2(100, 60), new Vector2(10, 5));
        for (int i = 0; i < 7; i++) _cells.Add(UiFactory.Image(_grid.SceneObject, "tile" + i, new Rect(0, 0, 1, 1), Color.Gray).RectTransform);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Index 3 starts the second row at y = 40 + 60 + 5 = 105, and index 6 the third at 40 + 2 x 65
    /// = 170.
    /// </summary>
    [Theory]
    [InlineData(0, 50f, 40f)]
    [InlineData(1, 160f, 40f)]
    [InlineData(2, 270f, 40f)]
    [InlineData(3, 50f, 105f)]
    [InlineData(6, 50f, 170f)]
    public void Cells_fill_rows_left_to_right(int index, float x, float y)
    {
        Assert.Equal(new Rect(x, y, 100, 60), _cells[index].Rect);
        Assert.Equal(3, _grid.Columns);
        Assert.Equal(3, _grid.Rows);
    }

    /// <summary>
    /// Columns are the whole cells that fit with their gaps: for 50 px, (330 + 10) / (50 + 10)
    /// gives 5, so index 4 ends the first row at 4 x 60 = 240.
    /// </summary>
    [Theory]
    [InlineData(200f, 112.5f, 1, 2, 0f, 235f)]     // as a cell-size slider sets it: 200 x v, 200 x v x 0.5625
    [InlineData(160f, 90f, 2, 3, 170f, 95f)]       // two cells and one gap fill the width exactly
    [InlineData(50f, 28.125f, 5, 4, 240f, 0f)]
    [InlineData(400f, 225f, 1, 1, 0f, 230f)]       // wider than the grid: still one column
    public void A_new_cell_size_takes_effect_on_the_next_frame(float w, float h, int columns, int index, float dx, float dy)
    {
        _grid.CellSize = new Vector2(w, h);
        _rig.Step();
        Assert.Equal(columns, _grid.Columns);
        var r = _cells[index].Rect;
        Assert.Equal(50f + dx, r.X, 3);
        Assert.Equal(40f + dy, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
    }

    [Fact]
    public void Inactive_children_leave_no_gap_and_padding_and_alignment_move_the_block()
    {
        // Tile 2 moves into the hidden tile's slot, and the six tiles left make three rows of two.
        _cells[1].SceneObject.SetActive(false);
        _grid.Padding = new RectOffset(5, 5, 8, 0);
        _grid.Constraint = GridConstraint.FixedColumnCount;
        _grid.ConstraintCount = 2;
        _grid.ChildAlignment = TextAnchor.UpperCenter;
        _rig.Step();
        // Two columns take 210 of the 320 inside the padding: 55 to spare on each side.
        Assert.Equal(new Rect(110, 48, 100, 60), _cells[0].Rect);
        Assert.Equal(new Rect(220, 48, 100, 60), _cells[2].Rect);
        Assert.Equal(new Rect(110, 113, 100, 60), _cells[3].Rect);
        Assert.Equal(new Vector2(220, 8 + 3 * 60 + 2 * 5), _grid.ContentSize);
    }

    [Fact]
    public void Children_keep_their_pivot_and_their_own_children_follow()
    {
        var rt = _cells[4];
        // The grid has to place the rectangle's corner, not the pivot: tile 4 is still at 50 +
        // 110, 40 + 65.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var label = UiFactory.Text(rt.SceneObject, "label", new Rect(10, 20, 50, 10), "x");
        _rig.Step();
        Assert.Equal(new Rect(160, 105, 100, 60), rt.Rect);
        Assert.Equal(new Rect(170, 125, 50, 10), label.Rect);
    }
}
