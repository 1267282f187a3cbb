using Engine;

namespace Orvane.MediaViewer;

/// <summary>Four tiles in a two-by-two grid that follows the window's size, each a caption over its content.</summary>
public sealed class ViewerLayout : Component
{
    public const float Gap = 10f;
    public const float CaptionHeight = 26f;

    /// <summary>One tile: its background, its caption and what it shows (a picture, or text).</summary>
    public sealed record Tile(RawImage Background, Label Caption, UiElement Content);

    public readonly List<Tile> Tiles = new();

    public RawImage? Background;

    protected override void OnLateTick()
    {
        float width = Screen.Width, height = Screen.Height;
        if (Background != null)
            Background.Rect = new Rect(0, 0, width, height);
        float cellW = (width - 3 * Gap) / 2f, cellH = (height - 3 * Gap) / 2f;
        for (int i = 0; i < Tiles.Count; i++)
        {
            var t = Tiles[i];
            float x = Gap + (i % 2) * (cellW + Gap), y = Gap + (i / 2) * (cellH + Gap);
            t.Background.Rect = new Rect(x, y, cellW, cellH);
            t.Caption.Rect = new Rect(x + 8, y + 2, cellW - 16, CaptionHeight);
            t.Content.Rect = new Rect(x + 4, y + CaptionHeight + 2, cellW - 8, cellH - CaptionHeight - 6);
        }
    }
}
