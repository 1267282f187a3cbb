using Engine;

namespace Orvane.ConsoleApp;

/// <summary>
/// Keeps a bar readable in a narrow window (a console snapped to half a screen is about 960 px wide): the
/// controls the window cannot show whole are hidden from the right, instead of being drawn cut off or under the
/// control kept at the bar's right end, and come back when the window widens. What a hidden control does stays
/// reachable: its state is kept, and the orders, keys and menus that do the same still work.
/// </summary>
internal sealed class BarOverflow : Component
{
    public const float Gap = 4f;

    /// <summary>The bar's controls from left to right.</summary>
    public readonly List<SceneObject> Controls = new();

    /// <summary>A control anchored at the right that always stays; without one, the window's edge is the limit.</summary>
    public SceneObject? RightEnd;

    // A label shown only beside its control: "Tile size" without its slider tells nothing.
    private readonly Dictionary<SceneObject, SceneObject> _shownWith = new();

    /// <summary><paramref name="label"/> stays only while <paramref name="control"/> fits too.</summary>
    public BarOverflow ShownWith(SceneObject label, SceneObject control)
    {
        _shownWith[label] = control;
        return this;
    }

    protected override void OnTick() => Fit(Screen.Width);

    internal void Fit(float windowWidth)
    {
        float limit = RightEnd != null ? RectTransform.Of(RightEnd).Rect.X - Gap : windowWidth;
        foreach (var control in Controls)
        {
            bool room = Fits(control, limit) && (!_shownWith.TryGetValue(control, out var partner) || Fits(partner, limit));
            if (control.ActiveSelf != room) control.SetActive(room);
        }
    }

    // Controls do not overlap, so the first one past the limit is followed only by others past it.
    private static bool Fits(SceneObject control, float limit) => RectTransform.Of(control).Rect is var r && r.X + r.Width <= limit;

    /// <summary>Every child of <paramref name="bar"/> but <paramref name="rightEnd"/>, in the order they were placed.</summary>
    public static BarOverflow Over(SceneObject bar, SceneObject? rightEnd = null)
    {
        var overflow = bar.AddComponent<BarOverflow>();
        overflow.RightEnd = rightEnd;
        foreach (var child in bar.Children)
            if (child != rightEnd) overflow.Controls.Add(child);
        overflow.Controls.Sort((a, b) => RectTransform.Of(a).Rect.X.CompareTo(RectTransform.Of(b).Rect.X));
        return overflow;
    }
}
