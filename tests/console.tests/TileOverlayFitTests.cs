/*
 * Moves the tile-size slider through its whole range and checks at each step that the parts laid
 * over a tile do not collide or leave it. Each step sets the slider and the texts, lets a frame
 * pass, calls Fit and only then reads the rectangles, because they depend on both the new size and
 * the new texts. The sweep runs once for each status text.
 */
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>A tile's name bar, status text and rate line stay apart at every size the tile-size slider allows.</summary>
public class TileOverlayFitTests : IDisposable
{
    private const string Ip = "127.0.0.31";

    private readonly ConsoleFixture _console = new();

    public TileOverlayFitTests()
    {
        _console.Register(Ip, "tablet-31");
        _console.Rig.Frames(2);
    }

    public void Dispose() => _console.Dispose();

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x 10
    /// and one starting at x 10 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// One text has a line break, so the fit is also tried with more than one line.
    /// </summary>
    public static TheoryData<string> Statuses => new()
    {
        "Ready to start application",
        "Application is restarting...\n" + StreamTile.NotInNetworkMapText,
        "Connection error, please restart this device",
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void At_every_slider_size_the_status_fits_between_the_name_bar_and_the_rate_line(string statusText)
    {
        var tile = _console.Tile(Ip);
        var bar = TileControls.FindPath(tile, "Panel")!;
        var status = TileControls.FindPath(tile, "Status")!.GetComponent<Text>()!;
        var rate = TileControls.FindPath(tile, "Rate")!.GetComponent<Text>()!;
        var fit = tile.GetComponent<TileOverlayFit>()!;
        var slider = _console.Parts.CellSize;

        // The 0.001 keeps rounding from dropping the last step. A range of 1 to 2 would give 1,
        // 1.25, 1.5, 1.75 and 2.
        for (float v = slider.MinValue; v <= slider.MaxValue + 0.001f; v += 0.25f)
        {
            slider.Value = v;
            status.Value = statusText;
            rate.Value = "12.0 fps  1234 kbit/s  0.1 s";
            _console.Rig.Frames(1);
            fit.Fit();
            var tileRect = RectTransform.Of(tile).Rect;
            var barRect = RectTransform.Of(bar).Rect;
            var statusRect = RectTransform.Of(status.SceneObject).Rect;
            string at = $"slider {v:0.00} (tile {tileRect.Width}x{tileRect.Height})";

            // A tile is 200 wide at slider value 1, so 1.5 must give 300, within one unit. This
            // also shows that the slider took effect before the other checks.
            Assert.InRange(tileRect.Width, 200 * v - 1, 200 * v + 1);
            Assert.False(Overlap(barRect, statusRect), at + ": the status runs under the name bar");
            Assert.True(statusRect.Y + statusRect.Height <= tileRect.Y + tileRect.Height + 0.01f, at + ": the status runs off the tile");
            // The rate line may be hidden at some sizes; its checks then do not apply.
            if (rate.SceneObject.ActiveSelf)
            {
                var rateRect = RectTransform.Of(rate.SceneObject).Rect;
                Assert.False(Overlap(rateRect, statusRect), at + ": the rate line covers the status");
                Assert.False(Overlap(rateRect, barRect), at + ": the rate line covers the name bar");
                Assert.True(rateRect.X >= tileRect.X - 0.01f, at + ": the rate line sticks out of the tile");
                // Compares the measured text with its rectangle, since cut text would not show in
                // the rectangles alone.
                Assert.True(UiText.Width(rate.Value, rate.FontSize) <= rateRect.Width + 0.5f, at + ": the rate line is cut");
            }
            // Passes when the largest fitting size is no smaller than the font in use. At
            // MinStatusFontSize it passes regardless, because the text is not shrunk further.
            Assert.True(fit.SizeThatFits(statusText, statusRect.Width, statusRect.Height) >= status.FontSize
                        || status.FontSize == TileOverlayFit.MinStatusFontSize, at + ": the status text does not fit its place");
        }
    }
}
