using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Scrolls a mosaic whose rows do not all fit its rectangle: the wheel over the mosaic (over a
/// tile or between tiles) and the scroll bar <see cref="m_Bar"/>, which it keeps along the
/// mosaic's right edge, move the cells up and down. Sits anywhere in the scene; hidden while
/// everything fits.
/// </summary>
public sealed class MosaicScroll : Component
{
    /// <summary>Pixels one notch of the wheel moves.</summary>
    public const float WheelStep = 60f;

    public const float BarWidth = 10f;

    public GridLayoutGroup? m_Grid;

    public ScrollBar? m_Bar;

    /// <summary>
    /// Drawn over the cells scrolled above the mosaic and catching the pointer there: kept from
    /// the window's top to the mosaic's, below whatever the scene draws later (the bars).
    /// </summary>
    public SceneObject? m_Cover;

    private ScrollBar? _subscribed;

    /// <summary>Pixels the cells are scrolled up by.</summary>
    public float Offset => m_Grid?.ScrollOffset.Y ?? 0f;

    /// <summary>The farthest the cells can scroll: what the content is taller than the mosaic.</summary>
    public float MaxOffset
    {
        get
        {
            if (m_Grid == null) return 0f;
            return MathF.Max(0f, m_Grid.ContentSize.Y - RectTransform.Of(m_Grid.SceneObject).Rect.Height);
        }
    }

    protected override void OnStart()
    {
        _subscribed = m_Bar;
        _subscribed?.OnValueChanged.AddListener(OnBarMoved);
    }

    protected override void OnDestroy()
    {
        _subscribed?.OnValueChanged.RemoveListener(OnBarMoved);
        _subscribed = null;
    }

    public void ScrollTo(float offset)
    {
        if (m_Grid == null) return;
        var y = Math.Clamp(float.IsFinite(offset) ? offset : 0f, 0f, MaxOffset);
        if (m_Grid.ScrollOffset.Y != y) m_Grid.ScrollOffset = new Vector2(m_Grid.ScrollOffset.X, y);
    }

    private void OnBarMoved(float value) => ScrollTo(value * MaxOffset);

    protected override void OnTick()
    {
        if (m_Grid == null || !m_Grid.IsAlive) return;
        var events = UiEvents.Of(Scene);
        events.Update();
        float wheel = Input.MouseWheel;
        if (wheel != 0 && events.OpenDropdown == null && OverMosaic(events.Hovered, Input.MousePosition)) ScrollTo(Offset - wheel * WheelStep);
        else ScrollTo(Offset);
        KeepBar();
    }

    // Over a tile, or over nothing but the background the mosaic lies on; not over what covers it.
    private bool OverMosaic(SceneObject? hovered, Vector2 pointer)
    {
        var grid = m_Grid!.SceneObject;
        if (!RectTransform.Of(grid).Contains(pointer)) return false;
        if (hovered == null) return true;
        for (var o = hovered; o != null; o = o.Parent)
            if (o == grid) return true;
        for (var o = grid.Parent; o != null; o = o.Parent)
            if (o == hovered) return true;
        return false;
    }

    private void KeepBar()
    {
        if (m_Bar == null || !m_Bar.IsAlive) return;
        var rect = RectTransform.Of(m_Grid!.SceneObject).Rect;
        float content = m_Grid.ContentSize.Y;
        m_Bar.Size = content > rect.Height && content > 0 ? rect.Height / content : 1f;
        float max = MaxOffset;
        m_Bar.SetValueWithoutNotify(max > 0 ? Offset / max : 0f);
        var barRect = new Rect(rect.X + rect.Width - BarWidth / 2, rect.Y, BarWidth, rect.Height);
        var rt = RectTransform.Of(m_Bar.SceneObject);
        if (rt.Rect != barRect) rt.SetScreenRect(barRect);
        if (m_Cover != null && !m_Cover.IsDestroyed)
        {
            var cover = RectTransform.Of(m_Cover);
            var coverRect = new Rect(0, 0, Screen.Width, MathF.Max(0, rect.Y));
            if (cover.Rect != coverRect) cover.SetScreenRect(coverRect);
        }
    }
}
