using System.Numerics;
using Engine;

namespace Ui.Tests;

/// <summary>What a new draw list changes on the screen against the one last drawn, and when new pictures are due.</summary>
public class UiDamageTests
{
    private static readonly Rect Screen = new(0, 0, 400, 300);

    private static UiDamage Drawn(UiDrawList list)
    {
        var damage = new UiDamage { MeasureText = (text, size) => text.Length * size * 0.5f };
        damage.Compare(list.Commands, Screen);
        Assert.True(damage.Full);
        damage.Drawn(list.Commands, Screen);
        return damage;
    }

    private static UiDrawList Tiles(Texture2D picture, string status, bool cover = false, bool extraText = false)
    {
        var list = new UiDrawList();
        list.Fill(Screen, Color.Gray);
        list.Texture(picture, new Rect(10, 10, 160, 90), new Rect(0, 0, 1, 1), Color.White);
        if (extraText) list.Text("new", new Vector2(20, 20), 12, Color.White);
        list.PushClip(new Rect(200, 10, 100, 20));
        list.Text(status, new Vector2(200, 10), 16, Color.White);
        list.PopClip();
        list.Fill(new Rect(300, 200, 20, 20), Color.Green);
        if (cover) list.Fill(Screen, Color.Black);
        return list;
    }

    [Fact]
    public void A_new_picture_alone_damages_its_rectangle_only_and_is_told_apart()
    {
        var picture = new Texture2D(16, 9, TextureFormat.RGB24);
        var damage = Drawn(Tiles(picture, "ready"));

        damage.Compare(Tiles(picture, "ready").Commands, Screen);
        Assert.True(damage.Unchanged);

        picture.Apply();
        damage.Compare(Tiles(picture, "ready").Commands, Screen);
        Assert.True(damage.OnlyPictures);
        Assert.Equal(new[] { new Rect(10, 10, 160, 90) }, damage.Rects);

        damage.Compare(Tiles(picture, "streaming").Commands, Screen);
        Assert.False(damage.OnlyPictures);
        // The text's rectangle, cut by its clip; and the picture, whose new version was not drawn yet.
        Assert.Contains(damage.Rects, r => r.X >= 200 && r.X + r.Width <= 300 && r.Y >= 10 && r.Y + r.Height <= 30);
        Assert.Equal(2, damage.Rects.Count);
    }

    [Fact]
    public void A_step_added_in_the_middle_damages_what_lies_between_the_common_ends()
    {
        var picture = new Texture2D(16, 9, TextureFormat.RGB24);
        var damage = Drawn(Tiles(picture, "ready"));

        damage.Compare(Tiles(picture, "ready", extraText: true).Commands, Screen);

        Assert.False(damage.Full);
        Assert.False(damage.OnlyPictures);
        // The new text and the clipped status after it, never the backdrop before or the green mark at the end.
        Assert.All(damage.Rects, r => Assert.True(r.Y < 40 && r.X >= 10, $"{r}"));
    }

    [Fact]
    public void What_a_later_opaque_rectangle_covers_shows_nothing_and_its_pictures_change_nothing()
    {
        var picture = new Texture2D(16, 9, TextureFormat.RGB24);
        var damage = Drawn(Tiles(picture, "ready", cover: true));
        Assert.All(damage.Bounds.Take(damage.Bounds.Count - 1), b => Assert.False(b.Width > 0));

        picture.Apply();
        damage.Compare(Tiles(picture, "ready", cover: true).Commands, Screen);

        Assert.True(damage.Unchanged);
    }

    [Theory]
    // Two streams, the fastest at 20 pictures a second: picture-only frames come at its rate, not at every arrival.
    [InlineData(0.05, 0.010, true, false)]
    [InlineData(0.05, 0.030, true, false)]
    [InlineData(0.05, 0.040, true, true)]
    // Slower than four pictures a second: every picture shows at once.
    [InlineData(0.5, 0.010, true, true)]
    // Other changes without input wait a tenth of a second at most, less when a stream is faster.
    [InlineData(0.5, 0.050, false, false)]
    [InlineData(0.5, 0.101, false, true)]
    [InlineData(0.05, 0.040, false, true)]
    public void Changes_without_input_are_due_once_the_fastest_shown_stream_could_bring_its_next(double interval, double sinceDrawn, bool onlyPictures, bool due)
    {
        var fast = new Texture2D(4, 4);
        var slow = new Texture2D(4, 4);
        var list = new UiDrawList();
        list.Texture(fast, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White);
        list.Texture(slow, new Rect(20, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White);
        var bounds = new[] { new Rect(0, 0, 10, 10), new Rect(20, 0, 10, 10) };
        var pace = new DrawPace();
        double now = 0;
        for (int i = 0; i < 10; i++)
        {
            fast.Apply();
            if (i % 3 == 0) slow.Apply();
            pace.Observe(list.Commands, bounds, now);
            now += interval;
        }
        pace.Drawn(now);

        Assert.Equal(interval, pace.FastestInterval, 6);
        Assert.Equal(due, pace.Due(now + sinceDrawn, onlyPictures));
    }
}
