using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Keeps a tile's texts apart at every tile size: the name bar along the top, the rate line along
/// the bottom and the status text in what is left between them. The status text's size shrinks
/// to fit its lines there; when even the smallest size does not fit, the rate line gives up its
/// place, so the status (what the operator must read) is never covered. An offline tile has no
/// stream to rate, so it shows no rate line.
/// </summary>
public sealed class TileOverlayFit : Component
{
    public const float MinStatusFontSize = 10f;

    public Text? m_Status;
    public Text? m_Rate;

    /// <summary>Height of the name bar over the picture.</summary>
    public float m_BarHeight = 28f;

    public float m_RateHeight = 18f;
    public float m_StatusFontSize = 17f;
    public float m_RateFontSize = 12f;
    public float m_Margin = 8f;

    private StreamTile? _tile;

    protected override void OnTick() => Fit();

    public void Fit()
    {
        var tile = RectTransform.Of(SceneObject).Rect;
        if (!(tile.Width > 0) || !(tile.Height > 0)) return;
        float width = Math.Max(1f, tile.Width - 2 * m_Margin);
        string status = m_Status?.Value ?? string.Empty;

        float room = tile.Height - m_BarHeight - m_RateHeight;
        float size = SizeThatFits(status, width, room);
        _tile ??= SceneObject.GetComponent<StreamTile>();
        bool offline = _tile != null && _tile.IsOffline;
        bool rateShown = !offline && (size >= MinStatusFontSize || status.Length == 0);
        if (!rateShown && size < MinStatusFontSize)
        {
            room += m_RateHeight;
            size = Math.Max(MinStatusFontSize, SizeThatFits(status, width, room));
        }
        if (m_Status != null)
        {
            m_Status.FontSize = size;
            RectTransform.Of(m_Status.SceneObject).Stretch(m_Margin, m_BarHeight, m_Margin, rateShown ? m_RateHeight : 0);
        }
        if (m_Rate != null)
        {
            m_Rate.SceneObject.SetActive(rateShown);
            var rect = RectTransform.Of(m_Rate.SceneObject);
            rect.AnchorAt(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-4, -2), new Vector2(Math.Max(1f, tile.Width - 8), m_RateHeight - 2));
            float rateWidth = UiText.Width(m_Rate.Value, m_RateFontSize);
            m_Rate.FontSize = rateWidth > tile.Width - 8 && rateWidth > 0 ? Math.Max(8f, m_RateFontSize * (tile.Width - 8) / rateWidth) : m_RateFontSize;
        }
    }

    /// <summary>The largest size up to the configured one at which the wrapped text fits the room; below the minimum when none does.</summary>
    public float SizeThatFits(string text, float width, float room)
    {
        if (text.Length == 0) return m_StatusFontSize;
        for (float size = m_StatusFontSize; size >= MinStatusFontSize; size -= 1f)
            if (Lines(text, width, size) * UiText.LineHeight(size) <= room) return size;
        return MinStatusFontSize - 1f;
    }

    private static int Lines(string text, float width, float size)
    {
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
            lines += Math.Max(1, (int)MathF.Ceiling(UiText.Width(paragraph, size) / (width * 0.9f)));
        return lines;
    }
}
