using System.Numerics;

namespace Orvane.Supervisor;

/// <summary>The columns and tile size the mosaic takes for a number of tiles in a free area.</summary>
public readonly record struct MosaicLayout(int Columns, int Rows, Vector2 CellSize)
{
    /// <summary>Width and height the block of cells takes with its spacing.</summary>
    public Vector2 BlockSize(float spacing) => new(
        Columns * CellSize.X + Math.Max(0, Columns - 1) * spacing,
        Rows * CellSize.Y + Math.Max(0, Rows - 1) * spacing);
}

/// <summary>
/// Chooses columns and tile size so that the tiles fill the free area: 16:9 cells as large as the
/// area allows, never wider than it (no horizontal scrolling). With so many tiles that they would
/// be smaller than <see cref="MinCellWidth"/>, they keep that width and the rows run past the
/// bottom of the area, as they did before the mosaic chose its own size.
/// </summary>
public static class MosaicLayoutChooser
{
    public const float AspectRatio = 0.5625f;

    /// <summary>The width of the smallest stream picture: below it a tile shows nothing more, only less legibly.</summary>
    public const float MinCellWidth = 160f;

    public static MosaicLayout Choose(int tiles, Vector2 area, float spacing, float minCellWidth = MinCellWidth)
    {
        float width = Math.Max(1f, area.X), height = Math.Max(1f, area.Y);
        spacing = Math.Max(0f, spacing);
        tiles = Math.Max(1, tiles);
        float floor = Math.Min(Math.Max(1f, minCellWidth), width);

        int bestColumns = 1;
        float bestWidth = -1f;
        for (int columns = 1; columns <= tiles; columns++)
        {
            int rows = (tiles + columns - 1) / columns;
            // Fewer columns would leave rows as they are and waste width.
            if (columns > 1 && (tiles + columns - 2) / (columns - 1) == rows) continue;
            float byWidth = (width - (columns - 1) * spacing) / columns;
            float byHeight = (height - (rows - 1) * spacing) / rows / AspectRatio;
            float cell = MathF.Min(byWidth, byHeight);
            if (cell > bestWidth + 0.01f)
            {
                bestWidth = cell;
                bestColumns = columns;
            }
            if (byWidth < floor) break;
        }

        if (bestWidth < floor)
        {
            // Too many to fit: as many columns of the smallest tiles as the width takes.
            bestWidth = floor;
            bestColumns = Math.Max(1, (int)MathF.Floor((width + spacing + 0.001f) / (floor + spacing)));
            bestColumns = Math.Min(bestColumns, tiles);
        }
        // Whole pixels, and never so wide that the row would overflow by rounding.
        float cellWidth = MathF.Floor(Math.Min(bestWidth, (width - (bestColumns - 1) * spacing) / bestColumns));
        cellWidth = Math.Max(1f, cellWidth);
        int bestRows = (tiles + bestColumns - 1) / bestColumns;
        return new MosaicLayout(bestColumns, bestRows, new Vector2(cellWidth, MathF.Floor(cellWidth * AspectRatio)));
    }
}
