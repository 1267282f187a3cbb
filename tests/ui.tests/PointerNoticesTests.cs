/*
 * Records the pointer events of two nested objects in one shared list, so that their order across
 * both can be checked. The constructor builds outer and inner, and Notices hooks five events of
 * each to _log under the object's name. Tests move, press and release at three fixed points and
 * compare the whole list, so an extra event fails as well as a missing one.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class PointerNoticesTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly List<string> _log = new();
    private readonly PointerNotices _outer;
    private readonly PointerNotices _inner;

    public PointerNoticesTests()
    {
        _outer = Notices(UiFactory.Child(_rig.Root, "outer", new Rect(100, 100, 300, 200)));
        _inner = Notices(UiFactory.Child(_outer.SceneObject, "inner", new Rect(50, 50, 100, 50)));
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private PointerNotices Notices(SceneObject o)
    {
        var n = o.AddComponent<PointerNotices>();
        var name = o.Name;
        n.OnPointerEnter.AddListener(_ => _log.Add(name + " enter"));
        n.OnPointerExit.AddListener(_ => _log.Add(name + " exit"));
        n.OnPointerDown.AddListener(_ => _log.Add(name + " down"));
        n.OnPointerUp.AddListener(_ => _log.Add(name + " up"));
        n.OnPointerClick.AddListener(d => _log.Add($"{name} click {d.Position.X},{d.Position.Y}"));
        return n;
    }

    /// <summary>
    /// Inner is placed relative to outer, so on screen it spans (150, 150) to (250, 200); (120,
    /// 120) is in outer alone.
    /// </summary>
    private static readonly Vector2 InInner = new(200, 170);
    private static readonly Vector2 InOuterOnly = new(120, 120);
    private static readonly Vector2 Outside = new(700, 500);

    [Fact]
    public void A_tap_gives_enter_down_up_click_exit_parents_entering_first_and_leaving_last()
    {
        _rig.MoveTo(InInner);
        _rig.Press(InInner);
        _rig.Release(InInner);
        _rig.MoveTo(Outside);
        Assert.Equal(new[]
        {
            "outer enter", "inner enter",
            "inner down", "inner up", "inner click 200,170",
            "inner exit", "outer exit",
        }, _log);
        Assert.False(_outer.IsPointerInside || _inner.IsPointerInside);
    }

    [Fact]
    public void Leaving_the_child_for_the_parent_exits_only_the_child_and_a_release_elsewhere_is_no_click()
    {
        _rig.MoveTo(InInner);
        _rig.Press(InInner);
        _rig.MoveTo(InOuterOnly);
        // The press outlives the pointer's leaving: inner stays pressed and gets the "up" although
        // the release is over outer, which hears neither up nor click.
        Assert.True(_inner.IsPressed);
        _rig.Release(InOuterOnly);
        Assert.Equal(new[] { "outer enter", "inner enter", "inner down", "inner exit", "inner up" }, _log);
        Assert.True(_outer.IsPointerInside);
    }

    [Fact]
    public void A_child_hidden_while_hovered_stops_hearing_and_the_parent_takes_the_press()
    {
        _rig.MoveTo(InInner);
        _inner.SceneObject.SetActive(false);
        _rig.Press(InInner);
        _rig.Release(InInner);
        // Hiding inner logs no "inner exit", yet its inside state is cleared. Outer does not enter
        // again, because the pointer never left it.
        Assert.Equal(new[] { "outer enter", "inner enter", "outer down", "outer up", "outer click 200,170" }, _log);
        Assert.False(_inner.IsPointerInside);
    }
}
