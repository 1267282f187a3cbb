using System.Numerics;

namespace Engine;

/// <summary>Sizes of text as the host's font draws it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text at a font size.</summary>
    Vector2 Measure(string text, float size);
}

/// <summary>
/// A stand-in for hosts without a font (headless): every character is 0.55 of the font size wide.
/// Layout and caret placement work the same way, only the widths are not a real face's.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size) =>
        new(string.IsNullOrEmpty(text) ? 0 : new System.Globalization.StringInfo(text).LengthInTextElements * size * 0.55f, size);
}

/// <summary>The measurer the UI lays text out with; the window host puts its font here.</summary>
public static class UiText
{
    public static readonly ITextMeasurer Default = new ApproximateTextMeasurer();

    private static ITextMeasurer _measurer = Default;

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? Default;
    }

    /// <summary>Distance from one line's top to the next.</summary>
    public static float LineHeight(float size) => MathF.Ceiling(size * 1.15f);

    public static float Width(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return 0;
        try
        {
            var w = _measurer.Measure(text, size).X;
            return float.IsFinite(w) && w > 0 ? w : 0;
        }
        catch (Exception e)
        {
            Log.Error($"Measuring text failed: {e.Message}");
            return Default.Measure(text, size).X;
        }
    }
}
