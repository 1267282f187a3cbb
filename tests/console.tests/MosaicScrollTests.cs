using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>A mosaic taller than the window scrolls with the wheel and its scroll bar, and what scrolls out of it is covered.</summary>
public class MosaicScrollTests : IDisposable
{
    private readonly ConsoleFixture _console = new(screen: ConsoleRig.Small);

    public MosaicScrollTests()
    {
        _console.Assets.DebugMode.Value = false;
        _console.Rig.Frames(1);
    }

    public void Dispose() => _console.Dispose();

    private MosaicScroll Scroll => _console.Parts.MosaicScroll!;

    private static string Ip(int i) => "127.0.0." + (100 + i);

    private void Devices(int count)
    {
        for (int i = 0; i < count; i++) _console.Register(Ip(i), "device-" + i);
        _console.Rig.Frames(3);
    }

    private Rect MosaicRect => RectTransform.Of(_console.Parts.Mosaic.SceneObject).Rect;

    private Rect TileRect(int i) => RectTransform.Of(_console.Tile(Ip(i))).Rect;

    private void Wheel(Vector2 at, float notches)
    {
        _console.Rig.Input.MousePosition = at;
        _console.Rig.Input.MouseWheel = notches;
        _console.Rig.Frames(2);
    }

    private void Click(Vector2 at)
    {
        _console.Rig.Input.MousePosition = at;
        _console.Rig.Input.PressMouse(MouseButton.Left);
        _console.Rig.Input.ReleaseMouse(MouseButton.Left);
        _console.Rig.Frames(2);
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void The_wheel_over_the_tiles_scrolls_to_the_last_row_and_back_and_nowhere_further()
    {
        Devices(12);
        var viewport = MosaicRect;
        var bar = Scroll.m_Bar!;
        Assert.True(bar.IsNeeded);
        Assert.True(TileRect(11).Y > viewport.Y + viewport.Height, "the last tile starts below the window");

        var firstTileTop = TileRect(0).Y;
        Wheel(Centre(TileRect(0)), -1);
        Assert.Equal(MosaicScroll.WheelStep, Scroll.Offset);
        Assert.Equal(firstTileTop - MosaicScroll.WheelStep, TileRect(0).Y);

        // Far down: the last tile ends inside the mosaic, and no further.
        Wheel(Centre(viewport), -1000);
        Assert.Equal(Scroll.MaxOffset, Scroll.Offset);
        var last = TileRect(11);
        Assert.Equal(viewport.Y + viewport.Height, last.Y + last.Height, 0.5f);
        Assert.Equal(1f, bar.Value);

        // Over the top bar the wheel is not the mosaic's.
        Wheel(new Vector2(300, 20), 3);
        Assert.Equal(Scroll.MaxOffset, Scroll.Offset);

        Wheel(Centre(viewport), 1000);
        Assert.Equal(0f, Scroll.Offset);
        Assert.Equal(firstTileTop, TileRect(0).Y);
    }

    [Fact]
    public void The_scroll_bar_drags_the_rows_and_a_row_scrolled_under_the_bars_takes_no_click()
    {
        Devices(12);
        var bar = Scroll.m_Bar!;
        var thumb = bar.Thumb(bar.Rect);
        var grab = Centre(thumb);
        _console.Rig.Input.MousePosition = grab;
        _console.Rig.Input.PressMouse(MouseButton.Left);
        _console.Rig.Frames(1);
        _console.Rig.Input.MousePosition = grab + new Vector2(0, 2000);
        _console.Rig.Frames(1);
        _console.Rig.Input.ReleaseMouse(MouseButton.Left);
        _console.Rig.Frames(2);
        Assert.Equal(Scroll.MaxOffset, Scroll.Offset);

        // The first tile lies under the information line now: a click there is not the tile's.
        Scroll.ScrollTo(TileRect(0).Height / 2);
        _console.Rig.Frames(2);
        var hidden = TileRect(0);
        Assert.True(hidden.Y < MosaicRect.Y);
        Click(new Vector2(hidden.X + 100, MosaicRect.Y - 4));
        Assert.False(_console.Assets.Fullscreen.Value);
        Click(new Vector2(hidden.X + 100, MosaicRect.Y + 10));
        Assert.True(_console.Assets.Fullscreen.Value);
        Assert.Equal(Ip(0), _console.Assets.FullscreenDevice.Value);
    }

    [Fact]
    public void A_mosaic_that_fits_shows_no_bar_and_does_not_move()
    {
        Devices(1);
        Assert.False(Scroll.m_Bar!.IsNeeded);
        var top = TileRect(0).Y;
        Wheel(Centre(TileRect(0)), -3);
        Assert.Equal(0f, Scroll.Offset);
        Assert.Equal(top, TileRect(0).Y);

        // A bigger tile size can make it overflow, and a smaller one brings any scroll back within range.
        // (Left to itself the mosaic sizes four tiles to fit; the slider's size is the operator's.)
        Devices(4);
        _console.Parts.CellSize.Value = _console.Parts.CellSize.MaxValue;
        _console.Rig.Frames(3);
        Wheel(Centre(MosaicRect), -100);
        Assert.True(Scroll.Offset > 0);
        _console.Parts.CellSize.Value = _console.Parts.CellSize.MinValue;
        _console.Rig.Frames(3);
        Assert.Equal(Scroll.MaxOffset, Scroll.Offset);
    }
}
