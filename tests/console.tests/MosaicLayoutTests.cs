/*
 * Checks how large the console's mosaic draws its tiles for 1, 6 and 150 devices. It takes the
 * size MosaicLayoutChooser gives for the mosaic's area as the expectation and compares each tile's
 * rectangle with it, then moves the slider, then presses Fit. These stages share one console and
 * depend on their order: Fit shows its effect only after the slider has changed the size.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>The console's mosaic sizes its tiles to fill its area until the slider sets a size, and Fit gives the choice back.</summary>
public class MosaicLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(150)]
    public void The_tiles_fill_the_mosaic_without_running_past_its_sides_until_the_slider_sets_their_size(int devices)
    {
        using var console = new ConsoleFixture();
        console.Assets.LogOpen.Value = false;
        for (int i = 0; i < devices; i++) console.Register("127.0.1." + (i + 1), "tablet-" + (i + 1));
        console.Rig.Frames(3);

        var mosaic = RectTransform.Of(console.Parts.Mosaic.SceneObject).Rect;
        var expected = MosaicLayoutChooser.Choose(devices, new Vector2(mosaic.Width, mosaic.Height), console.Parts.Mosaic.Spacing.X);
        // Both start at the far extreme, so the first tile replaces them and the loop ends with
        // the outermost edges.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var record in console.Manager.m_StreamClients.Values)
        {
            var r = RectTransform.Of(record.m_StreamTile!).Rect;
            Assert.Equal(expected.CellSize, new Vector2(r.Width, r.Height));
            left = Math.Min(left, r.X);
            right = Math.Max(right, r.X + r.Width);
        }
        Assert.True(left >= mosaic.X - 0.01f && right <= mosaic.X + mosaic.Width + 0.01f, $"tiles from {left} to {right} in a mosaic from {mosaic.X} to {mosaic.X + mosaic.Width}");
        var bar = console.Parts.MosaicScroll?.m_Bar;
        // Only the 150-device case may need the bar; a missing bar counts as not needed.
        Assert.Equal(devices == 150, bar != null && bar.IsNeeded);
        if (bar != null && bar.IsNeeded) Assert.True(right <= bar.Rect.X, $"tiles end at {right}, under the scroll bar from {bar.Rect.X}");
        // What the cells leave of the width is shared on both sides.
        Assert.InRange(left - mosaic.X - (mosaic.X + mosaic.Width - right), -1.01f, 1.01f);

        console.Parts.CellSize.Value = 0.5f;
        console.Rig.Frames(2);
        var small = RectTransform.Of(console.Tile("127.0.1.1")).Rect;
        Assert.Equal(new Vector2(100, 56.25f), new Vector2(small.Width, small.Height));

        console.Parts.MosaicBar.Fit.Press();
        console.Rig.Frames(2);
        var back = RectTransform.Of(console.Tile("127.0.1.1")).Rect;
        Assert.Equal(expected.CellSize, new Vector2(back.Width, back.Height));
    }
}
