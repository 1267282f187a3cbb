namespace Orvane.Supervisor;

/// <summary>
/// The stream quality each mosaic tile asks of its device: the smallest profile whose picture is at
/// least as wide as the tile on screen, among the mosaic's profiles (full screen asks for its own),
/// then lowered, largest first, until the estimated sum of received bits fits the budget.
/// </summary>
public static class AutoQualityChooser
{
    public readonly record struct Profile(string Name, int Width, float KilobitsPerSecond);

    /// <summary>
    /// The profiles a mosaic tile may ask for, smallest first. Widths are the devices' profile
    /// widths; the rates are what the device's own scene sends at each (doc/quality-profiles.md),
    /// a working estimate since a busier picture costs more.
    /// </summary>
    public static readonly Profile[] MosaicProfiles =
    [
        new("ULTRA_LOW", 160, 48f),
        new("VERY_LOW", 256, 102f),
        new("LOW", 384, 192f),
    ];

    public const float DefaultBudgetMegabits = 40f;

    /// <summary>Index in <see cref="MosaicProfiles"/> of the smallest profile at least <paramref name="tileWidth"/> wide; the largest when none is.</summary>
    public static int ForWidth(float tileWidth)
    {
        for (int i = 0; i < MosaicProfiles.Length; i++)
            if (MosaicProfiles[i].Width >= tileWidth) return i;
        return MosaicProfiles.Length - 1;
    }

    /// <summary>
    /// Profile indices for tiles of the given widths (a width of 0 or less, a hidden tile, gets the
    /// smallest), within <paramref name="budgetKilobits"/> per second in all, taking a step down from
    /// the largest asks first. When even the smallest for every tile exceeds the budget, every tile
    /// gets the smallest.
    /// </summary>
    public static int[] Choose(IReadOnlyList<float> tileWidths, float budgetKilobits, float reservedKilobits = 0f)
    {
        var chosen = new int[tileWidths.Count];
        float total = reservedKilobits;
        for (int i = 0; i < chosen.Length; i++)
        {
            chosen[i] = tileWidths[i] > 0 ? ForWidth(tileWidths[i]) : 0;
            total += MosaicProfiles[chosen[i]].KilobitsPerSecond;
        }
        while (total > budgetKilobits)
        {
            // The tile asking for the most steps down; among equals the last, so the first tiles of the wall stay sharpest.
            int at = -1;
            for (int i = 0; i < chosen.Length; i++)
                if (chosen[i] > 0 && (at < 0 || chosen[i] >= chosen[at])) at = i;
            if (at < 0) break;
            total -= MosaicProfiles[chosen[at]].KilobitsPerSecond - MosaicProfiles[chosen[at] - 1].KilobitsPerSecond;
            chosen[at]--;
        }
        return chosen;
    }
}
