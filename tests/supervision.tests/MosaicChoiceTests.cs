/*
 * Pins down the choices behind the mosaic with tables of inputs and expected results: which tiles
 * a filter keeps, how they are ordered, how large their cells are and which stream profile each
 * one gets. The tests call MosaicOrder, MosaicLayoutChooser and AutoQualityChooser directly, with
 * no scene or clock. The layout test also searches every column count itself and holds the chooser
 * to that result, while the quality tests work from tile widths and a total budget in kilobits per
 * second.
 */
using System.Numerics;

namespace Orvane.Supervisor.Tests;

/// <summary>The mosaic's filter, sort, layout and quality choices, as tables of cases.</summary>
public class MosaicChoiceTests
{
    /// <summary>
    /// A blank filter keeps every tile. Otherwise the filter is trimmed and may match anywhere in
    /// the name or address, so " tab " finds "tablet" and "0.0.1" finds 127.0.0.10.
    /// </summary>
    [Theory]
    [InlineData("Room-A tablet", "127.0.0.10", "", true)]
    [InlineData("Room-A tablet", "127.0.0.10", "   ", true)]
    [InlineData("Room-A tablet", "127.0.0.10", "room-a", true)]
    [InlineData("Room-A tablet", "127.0.0.10", "TABLET", true)]
    [InlineData("Room-A tablet", "127.0.0.10", " tab ", true)]
    [InlineData("Room-A tablet", "127.0.0.10", "0.0.1", true)]
    [InlineData("Room-A tablet", "127.0.0.10", "127.0.0.11", false)]
    [InlineData("Room-A tablet", "127.0.0.10", "room b", false)]
    [InlineData("", "10.1.2.3", "10.1", true)]
    public void The_filter_matches_the_shown_name_or_the_address_whatever_the_case(string name, string ip, string filter, bool expected) =>
        Assert.Equal(expected, MosaicOrder.Matches(name, ip, filter));

    [Theory]
    [InlineData("127.0.0.9", "127.0.0.10", -1)]
    [InlineData("127.0.0.10", "127.0.0.9", 1)]
    [InlineData("10.0.0.200", "127.0.0.1", -1)]
    [InlineData("192.168.1.2", "192.168.10.1", -1)]
    [InlineData("127.0.0.5", "127.0.0.5", 0)]
    [InlineData("127.0.0.5", "not-an-address", -1)]
    [InlineData("not-an-address", "127.0.0.5", 1)]
    public void Addresses_compare_by_number_not_by_text(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(MosaicOrder.CompareAddresses(a, b)));

    /// <summary>
    /// The entries are chosen to expose wrong comparisons: "Bravo" would lead the names if case
    /// counted, .100 would precede .11 as text, and two entries share the name "alpha".
    /// </summary>
    private static readonly MosaicEntry[] Wall =
    [
        new("127.0.0.10", "delta", TileHealth.Streaming, 0),
        new("127.0.0.9", "Bravo", TileHealth.NoPicture, 1),
        new("127.0.0.100", "alpha", TileHealth.Offline, 2),
        new("127.0.0.11", "charlie", TileHealth.Killed, 3),
        new("127.0.0.12", "alpha", TileHealth.ConnectionError, 4),
    ];

    [Theory]
    [InlineData(MosaicSort.Arrival, "127.0.0.10 127.0.0.9 127.0.0.100 127.0.0.11 127.0.0.12")]
    [InlineData(MosaicSort.Address, "127.0.0.9 127.0.0.10 127.0.0.11 127.0.0.12 127.0.0.100")]
    // Equal names fall back to address order.
    [InlineData(MosaicSort.Name, "127.0.0.12 127.0.0.100 127.0.0.9 127.0.0.11 127.0.0.10")]
    [InlineData(MosaicSort.Status, "127.0.0.100 127.0.0.12 127.0.0.11 127.0.0.9 127.0.0.10")]
    public void Each_sort_gives_its_order(MosaicSort sort, string expected)
    {
        // Sort reorders the list in place, so each case works on a copy of the shared array.
        var entries = Wall.ToList();
        MosaicOrder.Sort(entries, sort);
        Assert.Equal(expected, string.Join(" ", entries.Select(e => e.IP)));
    }

    public static TheoryData<int, int> WindowSizes => new()
    {
        { 1268, 604 }, { 1268, 640 }, { 948, 424 }, { 628, 264 }, { 1908, 994 }, { 400, 900 }, { 3828, 2074 },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void For_1_to_255_tiles_the_cells_are_16_9_never_wider_than_the_area_and_as_large_as_any_layout_allows(int width, int height)
    {
        const float spacing = 8;
        var area = new Vector2(width, height);
        // Carries the last cell width from one tile count to the next, to show that adding a tile
        // never enlarges the cells.
        float previous = float.MaxValue;
        for (int n = 1; n <= 255; n++)
        {
            var layout = MosaicLayoutChooser.Choose(n, area, spacing);
            var block = layout.BlockSize(spacing);
            string at = $"{n} tiles in {width}x{height}";
            Assert.True(block.X <= width, at + ": the rows are wider than the area");
            // The second half rules out an empty last row: 7 tiles in 3 columns need 3 rows, since
            // 2 rows hold only 6.
            Assert.True(layout.Columns * layout.Rows >= n && (layout.Rows - 1) * layout.Columns < n, at + ": rows and columns do not hold the tiles");
            // The height is 9/16 of the width, or up to one pixel less for rounding.
            Assert.InRange(layout.CellSize.Y, layout.CellSize.X * 0.5625f - 1, layout.CellSize.X * 0.5625f);
            Assert.True(layout.CellSize.X <= previous + 0.01f, at + ": more tiles got larger cells");
            previous = layout.CellSize.X;

            // No other column count gives larger cells that fit, and what fits is used.
            float best = 0;
            for (int c = 1; c <= n; c++)
            {
                // Division rounded up: the rows that n tiles need in c columns.
                int r = (n + c - 1) / c;
                // The cell is limited by the width or by the height, whichever is tighter. Six
                // tiles in 1268x604 with 3 columns and 2 rows get min(417.3, 529.8) = 417.3.
                // Negative widths from too many gaps lose to the starting 0.
                best = Math.Max(best, Math.Min((width - (c - 1) * spacing) / c, (height - (r - 1) * spacing) / r / 0.5625f));
            }
            // Below the minimum width the cells stop shrinking and the rows may run past the
            // bottom. An area narrower than that minimum caps the cell at its own width.
            if (best >= MosaicLayoutChooser.MinCellWidth)
            {
                Assert.True(block.Y <= height, at + ": the tiles run past the bottom although they fit");
                // The tolerance allows for rounding down to a whole pixel, so 417.3 may become
                // 417.
                Assert.InRange(layout.CellSize.X, best - 1.01f, best);
            }
            else Assert.Equal(Math.Min(MosaicLayoutChooser.MinCellWidth, width), layout.CellSize.X);
        }
    }

    [Theory]
    // The console's mosaic area in a 1280 x 720 window.
    [InlineData(6, 1268, 604, 400, 420)]
    [InlineData(4, 1268, 604, 520, 580)]
    [InlineData(1, 1268, 604, 1000, 1268)]
    [InlineData(255, 1268, 604, 160, 160)]
    public void A_few_tiles_fill_a_1280_by_720_window_and_a_full_fleet_keeps_the_smallest_tiles(int tiles, int width, int height, float min, float max) =>
        Assert.InRange(MosaicLayoutChooser.Choose(tiles, new Vector2(width, height), 8).CellSize.X, min, max);

    /// <summary>
    /// The huge budget leaves width alone to decide. 160 and 256 are the last widths their profiles
    /// cover, and tiles far wider than 417 still get LOW.
    /// </summary>
    [Theory]
    [InlineData(100f, "ULTRA_LOW")]
    [InlineData(160f, "ULTRA_LOW")]
    [InlineData(161f, "VERY_LOW")]
    [InlineData(256f, "VERY_LOW")]
    [InlineData(300f, "LOW")]
    [InlineData(417f, "LOW")]
    [InlineData(1137f, "LOW")]
    [InlineData(0f, "ULTRA_LOW")]
    public void A_tile_asks_for_the_smallest_mosaic_profile_as_wide_as_itself(float width, string expected) =>
        Assert.Equal(expected, AutoQualityChooser.MosaicProfiles[AutoQualityChooser.Choose([width], 1e9f)[0]].Name);

    /// <summary>
    /// LOW, VERY_LOW and ULTRA_LOW cost 192, 102 and 48 kbit/s. For a budget of 1000, two steps of
    /// 90 bring 1152 down to 972. For 600, six VERY_LOW make 612, so one more step gives 558.
    /// </summary>
    [Theory]
    // Six 417-pixel tiles: LOW for all is 1152 kbit/s.
    [InlineData(6, 417f, 40000f, "LOW LOW LOW LOW LOW LOW")]
    // Within 1000 kbit/s the last tiles step down first.
    [InlineData(6, 417f, 1000f, "LOW LOW LOW LOW VERY_LOW VERY_LOW")]
    [InlineData(6, 417f, 700f, "VERY_LOW VERY_LOW VERY_LOW VERY_LOW VERY_LOW VERY_LOW")]
    [InlineData(6, 417f, 600f, "VERY_LOW VERY_LOW VERY_LOW VERY_LOW VERY_LOW ULTRA_LOW")]
    // Even the smallest for everyone is over budget: everyone gets the smallest.
    [InlineData(3, 417f, 10f, "ULTRA_LOW ULTRA_LOW ULTRA_LOW")]
    public void The_budget_lowers_the_largest_asks_first(int tiles, float width, float budget, string expected)
    {
        var chosen = AutoQualityChooser.Choose(Enumerable.Repeat(width, tiles).ToArray(), budget);
        Assert.Equal(expected, string.Join(" ", chosen.Select(i => AutoQualityChooser.MosaicProfiles[i].Name)));
        float total = chosen.Sum(i => AutoQualityChooser.MosaicProfiles[i].KilobitsPerSecond);
        // Index 0 is the smallest profile, and going over budget is accepted only when every tile
        // is already there.
        Assert.True(total <= budget || chosen.All(i => i == 0));
    }

    /// <summary>
    /// Of the two equal 400-pixel tiles the later one steps down, which leaves 444 kbit/s.
    /// </summary>
    [Fact]
    public void The_budget_takes_from_the_large_tiles_before_the_small_ones()
    {
        var chosen = AutoQualityChooser.Choose([400f, 200f, 400f, 100f], 500f);
        // 192 + 102 + 192 + 48 = 534 > 500: one LOW steps down, the small tiles keep theirs.
        Assert.Equal(["LOW", "VERY_LOW", "VERY_LOW", "ULTRA_LOW"], chosen.Select(i => AutoQualityChooser.MosaicProfiles[i].Name));
    }
}
