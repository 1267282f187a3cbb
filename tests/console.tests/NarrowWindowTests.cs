using Engine;

namespace Orvane.ConsoleTests;

/// <summary>
/// A console snapped to half a screen: its bars show what fits whole, nothing cut off at the window's edge or
/// drawn under the Log and Quit buttons, which stay; in the console's own window every control is there.
/// </summary>
public class NarrowWindowTests
{
    private static readonly string[] Bars = ["OrderBar", "Info", "MosaicBar"];

    [Theory]
    [InlineData(960, false)]
    [InlineData(1000, false)]
    [InlineData(1280, true)]
    public void Every_shown_control_of_the_bars_is_whole_and_clear_of_the_others(int width, bool everyControl)
    {
        using var console = new ConsoleFixture(screen: (width, 720));
        console.Register("127.0.0.51", "alpha");
        console.Rig.Frames(2);

        var log = Find(console, "Log");
        var quit = Find(console, "Quit");
        Assert.True(log.ActiveInHierarchy && quit.ActiveInHierarchy);

        int hidden = 0;
        foreach (var bar in Bars)
        {
            var shown = new List<(string Name, Rect Rect)>();
            foreach (var control in Find(console, bar).Children)
            {
                if (!control.ActiveSelf)
                {
                    hidden++;
                    continue;
                }
                shown.Add((control.Name, RectTransform.Of(control).Rect));
            }
            var keep = bar == "Info" ? quit : log;
            if (bar == "Info") shown.Add((keep.Name, RectTransform.Of(keep).Rect));
            foreach (var (name, r) in shown)
                Assert.True(r.X >= 0 && r.X + r.Width <= width, $"{bar}/{name} runs from {r.X} to {r.X + r.Width} in a window {width} wide");
            for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Rect, shown[j].Rect), $"{bar}: {shown[i].Name} and {shown[j].Name} overlap");
        }
        Assert.Equal(everyControl, hidden == 0);
    }

    [Fact]
    public void A_label_goes_with_its_control()
    {
        // 900 px: the tile size slider no longer fits before the Log button, so its caption goes too.
        using var console = new ConsoleFixture(screen: (900, 720));
        console.Rig.Frames(2);
        Assert.False(Find(console, "CellSize").ActiveSelf);
        Assert.False(Find(console, "CellSizeLabel").ActiveSelf);
        Assert.True(Find(console, "SendQuality").ActiveSelf);
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static SceneObject Find(ConsoleFixture console, string name) =>
        console.Parts.Mosaic.Scene.RootObjects.Select(root => FindIn(root, name)).FirstOrDefault(o => o != null)
        ?? throw new Xunit.Sdk.XunitException("no object " + name);

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var child in o.Children)
            if (FindIn(child, name) is { } found) return found;
        return null;
    }
}
