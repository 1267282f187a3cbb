using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>The mosaic's scroll bar and wheel, and the cover that hides rows scrolled above it.</summary>
internal static class ConsoleMosaicScroll
{
    /// <summary>Call right after the mosaic is made: what it adds must draw over the tiles and under the bars.</summary>
    public static MosaicScroll Build(SceneObject canvas, GridLayoutGroup mosaic)
    {
        var cover = UiKit.Node("MosaicCover", canvas);
        cover.AddComponent<Panel>().Color = UiKit.Background;
        var bar = UiKit.Node("MosaicScrollBar", canvas).AddComponent<ScrollBar>();
        var scroll = canvas.AddComponent<MosaicScroll>();
        scroll.m_Grid = mosaic;
        scroll.m_Bar = bar;
        scroll.m_Cover = cover;
        return scroll;
    }
}
