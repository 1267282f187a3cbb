using Engine;

namespace Orvane.PipelineDemo;

/// <summary>
/// Places the two views side by side with their captions above and the figures below, following the window's size.
/// </summary>
internal sealed class DemoLayout : Component
{
    private const float Margin = 16f;
    private const float TitleHeight = 28f;
    private const float LineHeight = 24f;

    public RawImage? Background;
    public RawImage? LeftView;
    public RawImage? RightView;
    public Label? LeftTitle;
    public Label? RightTitle;
    public Label? Keys;
    public Label? Figures;
    public Label? Settings;

    /// <summary>Width over height of the pictures shown.</summary>
    public float ViewAspect = 16f / 9f;

    protected override void OnTick()
    {
        float width = Screen.Width;
        float height = Screen.Height;
        if (Background != null)
            Background.Rect = new Rect(0, 0, width, height);

        float viewWidth = MathF.Max(1f, (width - 3 * Margin) / 2f);
        float viewHeight = viewWidth / ViewAspect;
        // Leave room for the captions and three lines of figures when the window is wide and low.
        float room = height - 2 * Margin - TitleHeight - 3 * LineHeight - Margin;
        if (viewHeight > room && room > 1f)
        {
            viewHeight = room;
            viewWidth = viewHeight * ViewAspect;
        }
        float left = (width - 2 * viewWidth - Margin) / 2f;
        float right = left + viewWidth + Margin;
        // The whole block sits in the middle of the window's height.
        float block = TitleHeight + viewHeight + Margin / 2f + 3 * LineHeight;
        float titleTop = MathF.Max(Margin, (height - block) / 2f);
        float top = titleTop + TitleHeight;
        float below = top + viewHeight + Margin / 2f;

        Place(LeftTitle, left, titleTop, viewWidth, TitleHeight);
        Place(RightTitle, right, titleTop, viewWidth, TitleHeight);
        Place(LeftView, left, top, viewWidth, viewHeight);
        Place(RightView, right, top, viewWidth, viewHeight);
        Place(Keys, left, below, viewWidth, LineHeight * 2);
        Place(Figures, right, below, viewWidth, LineHeight);
        Place(Settings, right, below + LineHeight, viewWidth, LineHeight * 2);
    }

    private static void Place(UiElement? element, float x, float y, float w, float h)
    {
        if (element != null)
            element.Rect = new Rect(x, y, w, h);
    }
}
