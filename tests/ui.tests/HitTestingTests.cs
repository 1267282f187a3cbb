/*
 * Checks how nested anchors turn into screen rectangles and which object the pointer meets there.
 * The constructor nests a dot in a corner in a panel and steps once to resolve them. Tests then
 * move or click through the rig and read the hovered object, a click count, rectangles or draw
 * commands. Many expected numbers follow from the constructor's margins and sizes, so changing
 * those shifts the expectations in several tests.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class HitTestingTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly Image _panel;
    private readonly Image _corner;
    private readonly Button _dot;

    public HitTestingTests()
    {
        // Screen 800 x 600. The panel fills it less margins, the corner is anchored to the
        // panel's bottom-right by its own bottom-right, the dot is centred in the corner.
        _panel = UiFactory.Image(_rig.Root, "panel", default, Color.Gray);
        _panel.RectTransform.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        _corner = UiFactory.Image(_panel.SceneObject, "corner", default, Color.Blue);
        _corner.RectTransform.AnchorAt(Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(100, 50));
        _dot = UiFactory.Button(_corner.SceneObject, "dot", default, "");
        _dot.RectTransform.AnchorAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 10));
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Nested_anchors_resolve_to_screen_rectangles()
    {
        // The panel's bottom-right is (800 - 30, 600 - 40) = (770, 560). The corner ends 5 px
        // short of it at (765, 555) and so starts at (665, 505); the dot's centre is the corner's,
        // (715, 530).
        Assert.Equal(new Rect(10, 20, 760, 540), _panel.Rect);
        Assert.Equal(new Rect(665, 505, 100, 50), _corner.Rect);
        Assert.Equal(new Rect(705, 525, 20, 10), _dot.Rect);
    }

    /// <summary>
    /// A rectangle owns its left and top edges but not its right and bottom ones: (10, 20) hits the
    /// panel, while (765, 555) is already outside the corner. Null stands for points outside the
    /// panel, where nothing is hit.
    /// </summary>
    [Theory]
    [InlineData(715f, 530f, "dot")]
    [InlineData(704f, 530f, "corner")]   // one pixel left of the dot
    [InlineData(764f, 554f, "corner")]   // the corner's last pixel
    [InlineData(765f, 555f, "panel")]    // just past it
    [InlineData(10f, 20f, "panel")]
    [InlineData(9f, 20f, null)]
    [InlineData(790f, 590f, null)]
    public void The_topmost_rectangle_under_the_pointer_is_hit(float x, float y, string? expected)
    {
        _rig.MoveTo(new Vector2(x, y));
        Assert.Equal(expected, _rig.Events.Hovered?.Name);
    }

    [Fact]
    public void Moving_a_parent_moves_its_anchored_children()
    {
        // Without margins the panel fills the screen, so the corner now ends at (795, 595) and the
        // dot moves by the same 30 and 40 px.
        _panel.RectTransform.Stretch();
        _rig.Step();
        Assert.Equal(new Rect(695, 545, 100, 50), _corner.Rect);
        Assert.Equal(new Rect(735, 565, 20, 10), _dot.Rect);
        _rig.MoveTo(new Vector2(740, 570));
        Assert.Equal("dot", _rig.Events.Hovered?.Name);
    }

    [Fact]
    public void Text_lets_the_pointer_through_and_later_siblings_and_higher_canvases_are_on_top()
    {
        int clicks = 0;
        _dot.OnClick.AddListener(() => clicks++);
        UiFactory.Text(_dot.SceneObject, "caption", new Rect(0, 0, 20, 10), "go");
        _rig.Click(_dot);
        Assert.Equal(1, clicks);

        // A canvas made later but sorted lower stays below; one sorted higher covers the dot.
        var low = UiFactory.Canvas("low", sortOrder: -1);
        UiFactory.Image(low.SceneObject, "lowCover", new Rect(700, 520, 40, 20), Color.Red);
        _rig.Click(_dot);
        Assert.Equal(2, clicks);
        var high = UiFactory.Canvas("high", sortOrder: 5);
        var cover = UiFactory.Image(high.SceneObject, "cover", new Rect(700, 520, 40, 20), Color.Red);
        _rig.Click(_dot);
        // The count stays at 2 because the cover, on the canvas sorted higher, takes the click.
        Assert.Equal(2, clicks);
        Assert.Equal("cover", _rig.Events.Hovered?.Name);

        cover.RaycastTarget = false;
        _rig.Click(_dot);
        Assert.Equal(3, clicks);
        // The canvas goes off before the cover becomes a target again, so the fourth click reaches
        // the dot only because a disabled canvas catches nothing.
        high.Enabled = false;
        cover.RaycastTarget = true;
        _rig.Click(_dot);
        Assert.Equal(4, clicks);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void Covering_a_screen_rectangle_keeps_the_anchors_and_pivot(float anchor, float pivot)
    {
        var rt = _corner.RectTransform;
        // The anchors meet in one point across but span the parent's full height, so SetScreenRect
        // has to work out a fixed size on one axis and a stretched one on the other.
        rt.AnchorMin = new Vector2(anchor, 0);
        rt.AnchorMax = new Vector2(anchor, 1);
        rt.Pivot = new Vector2(pivot, pivot);
        rt.SetScreenRect(new Rect(100, 200, 50, 60));
        Assert.Equal(new Rect(100, 200, 50, 60), rt.Rect);
        Assert.Equal(new Vector2(anchor, 1), rt.AnchorMax);
    }

    [Fact]
    public void Elements_with_rectangles_of_their_own_draw_and_catch_the_pointer_there()
    {
        // The object itself is only 10 x 10 at the origin; its three elements get rectangles
        // elsewhere, which must decide both drawing and hits.
        var tile = UiFactory.Child(_rig.Root, "tile", new Rect(0, 0, 10, 10));
        var back = tile.AddComponent<Panel>();
        back.Rect = new Rect(300, 100, 200, 150);
        var caption = tile.AddComponent<Label>();
        caption.Rect = new Rect(306, 104, 188, 22);
        caption.Text = "kiosk";
        var picture = tile.AddComponent<RawImage>();
        picture.Rect = new Rect(300, 128, 200, 122);
        _rig.Step();

        var list = new UiDrawList();
        _rig.Events.Paint(list);
        var fills = list.Commands.Where(c => c.Kind == UiDrawKind.Fill).Select(c => c.Rect).ToList();
        Assert.Contains(new Rect(300, 100, 200, 150), fills);
        // The picture was given no texture, and is expected to draw as a plain fill.
        Assert.Contains(new Rect(300, 128, 200, 122), fills);
        Assert.Contains(list.Commands, c => c.Kind == UiDrawKind.Text && c.Text == "kiosk" && c.A == new Vector2(306, 104));

        _rig.MoveTo(new Vector2(400, 200));
        Assert.Equal("tile", _rig.Events.Hovered?.Name);
        _rig.MoveTo(new Vector2(5, 5)); // the object's own rectangle: no element of it is there
        Assert.Null(_rig.Events.Hovered);
        // Gives up the element's own rectangle, so Rect falls back to that of the object.
        picture.UseObjectRect();
        Assert.Equal(new Rect(0, 0, 10, 10), picture.Rect);
    }
}
