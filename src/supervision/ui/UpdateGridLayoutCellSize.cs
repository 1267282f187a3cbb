using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Sizes the mosaic's cells from a slider: 200 pixels wide per unit, in the tiles' aspect ratio.</summary>
public sealed class UpdateGridLayoutCellSize : Component
{
    public const float PixelsPerUnit = 200f;

    public GridLayoutGroup? m_Grid;

    /// <summary>Height over width of a cell (0.5625 for 16:9 pictures).</summary>
    public float m_AspectRatio = 0.5625f;

    public void SetCellSize(float sliderValue)
    {
        if (m_Grid == null) return;
        m_Grid.CellSize = new Vector2(PixelsPerUnit * sliderValue, PixelsPerUnit * sliderValue * m_AspectRatio);
    }
}
