/*
 * Feeds 960x540 pictures to the decoders of two small tiles and checks at which size they come
 * out. Feed pushes the chunks into the network's byte event, and FeedUntilShown repeats that while
 * the rig steps, until the decoder's texture meets a condition. The tests then compare that
 * texture with the tile, the full-screen image or a saved screenshot, while StreamSize must stay
 * at the size that was sent.
 */
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>
/// A tile smaller than its stream's pictures gets them decoded smaller; full screen and screenshots keep the stream's
/// size, and the profile the console reads and logs is the stream's.
/// </summary>
public sealed class TileDecodeSizeTests : IDisposable
{
    private const string A = "127.0.0.81", B = "127.0.0.82";
    private const int LabelA = 40081, LabelB = 40082;
    // MEDIUM's size: far larger than a tile of a 1280x720 window.
    private const int Width = 960, Height = 540;

    private readonly ConsoleFixture _console = new(manualTime: false, screen: ConsoleRig.Small);

    public TileDecodeSizeTests()
    {
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        _console.Rig.Frames(2);
    }

    public void Dispose() => _console.Dispose();

    private GameViewDecoder DecoderOf(string ip) => _console.Manager.m_StreamClients[ip].m_ServerNode!.GetComponent<GameViewDecoder>()!;

    private void Feed(int label, byte shade = 200)
    {
        foreach (var chunk in Frames.Chunks(label, Width, Height, shade)) _console.Parts.Network.OnReceivedByteDataEvent.Invoke(chunk);
    }

    /// <summary>
    /// Feeds anew on each step, because a picture may still be in decoding or come out at the
    /// former size after the display changed; a single feed could leave the condition unmet.
    /// </summary>
    private void FeedUntilShown(int label, string ip, Func<Texture?, bool> shown)
    {
        Assert.True(_console.Rig.PumpUntil(() =>
        {
            Feed(label);
            return shown(DecoderOf(ip).ReceivedTexture);
        }));
    }

    [Fact]
    public void A_tile_gets_a_smaller_picture_that_still_fills_it_while_log_and_profile_tell_the_stream_size()
    {
        var tile = _console.Controls(A).Picture!;
        // Waits for the tile to draw the decoder's texture, not just for the decoder to have one.
        FeedUntilShown(LabelA, A, t => t != null && tile.Texture == t);

        var picture = DecoderOf(A).ReceivedTexture!;
        var rect = tile.Rect;
        // Makes sure the tile is under 480x270, so that a smaller picture is really called for.
        Assert.True(rect.Width < Width / 2 && rect.Height < Height / 2, $"tile {rect}");
        Assert.True(picture.Width < Width, $"decoded {picture.Width}x{picture.Height}");
        // Not a pixel short of the rectangle it is drawn into, aspect kept.
        float drawn = Math.Min(rect.Width / Width, rect.Height / Height);
        // For a 200x150 rectangle the scale is the smaller of 200/960 and 150/540, about 0.208.
        // The picture is then drawn 200x112.5 and must be at least 200 wide and 111.5 high; the
        // one pixel leaves room for rounding the height.
        Assert.True(picture.Width >= drawn * Width && picture.Height >= drawn * Height - 1, $"decoded {picture.Width}x{picture.Height} for {rect}");
        Assert.Equal((Width, Height), DecoderOf(A).StreamSize);

        Assert.True(_console.Rig.PumpUntil(() => _console.Rig.Logs.Has("Console : pictures from " + A + " under label " + LabelA + " at 960x540")));
        Assert.StartsWith("MEDIUM  ", _console.Tile(A).GetComponentInChildren<StreamRateMeter>()!.Summary);
        // The reduced width must not turn up in the log as if it were the stream's.
        Assert.DoesNotContain(_console.Rig.Logs.Lines, l => l.Text.Contains(" at " + picture.Width + "x", StringComparison.Ordinal));
    }

    [Fact]
    public void Full_screen_gets_the_stream_size_and_the_mosaic_the_smaller_one_again_after_it()
    {
        _console.Controls(A).Button!.Press();
        var fullScreen = _console.Manager.m_FullscreenImage!;
        FeedUntilShown(LabelA, A, t => t != null && fullScreen.Texture == t && t.Width == Width);
        Assert.Equal(Height, fullScreen.Texture!.Height);

        _console.Assets.Fullscreen.Value = false;
        FeedUntilShown(LabelA, A, t => t != null && t.Width < Width);
        Assert.Equal((Width, Height), DecoderOf(A).StreamSize);
    }

    [Fact]
    public void A_screenshot_of_a_small_tile_is_at_the_stream_size()
    {
        _console.Parts.Captures!.m_CapturesDir = _console.Rig.Folder;
        // The tile must hold a reduced picture first; otherwise the size of the screenshot would
        // prove nothing.
        FeedUntilShown(LabelB, B, t => t != null && t.Width < Width);

        var path = _console.Parts.Captures.Screenshot(B);

        // The 1x1 size is only a start: LoadImage takes the size from the file, which is what gets
        // compared.
        var png = new Texture2D(1, 1);
        Assert.True(png.LoadImage(File.ReadAllBytes(path!)));
        Assert.Equal((Width, Height), (png.Width, png.Height));
        // Feed's default shade is 200, so an empty image of the right size fails here.
        Assert.InRange(png.GetPixel(Width / 2, Height / 2).R8, 190, 210);
    }
}
