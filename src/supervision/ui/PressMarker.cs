using Engine;

namespace Orvane.Supervisor;

/// <summary>The mark of the last remote press: a ring with a dot in its middle, so the picture under it stays visible.</summary>
public sealed class PressMarker : UiElement
{
    public override bool RaycastTarget { get; set; }

    protected override void Populate(UiDrawList list, Rect rect)
    {
        list.Outline(rect, 3f, Color);
        float d = rect.Width / 4f;
        list.Fill(new Rect(rect.X + rect.Width / 2 - d / 2, rect.Y + rect.Height / 2 - d / 2, d, d), Color);
    }
}
