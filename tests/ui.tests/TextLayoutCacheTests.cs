using Engine;

namespace Ui.Tests;

public class TextLayoutCacheTests
{
    // A label keeps one cache from frame to frame; whatever changes between two frames, it must
    // draw exactly what a fresh layout draws.
    public static TheoryData<string, float, float, bool> Steps => new()
    {
        { "alpha beta gamma delta", 400, 18, true },
        { "alpha beta gamma delta", 400, 18, true },   // unchanged
        { "alpha beta gamma delta", 90, 18, true },    // narrower: wraps
        { "alpha beta gamma delta", 90, 30, true },    // larger
        { "alpha beta gamma delta", 90, 30, false },   // wrapping off
        { "alpha beta gamma delta", 40, 30, false },   // width alone does not matter without wrapping
        { "one\ntwo\r\nthree", 40, 30, true },         // new text
        { "onetwothreefourfive", 40, 18, true },       // a word cut where it has to be
        { "", 40, 18, true },
        { "alpha beta gamma delta", 90, 18, true },
    };

    [Fact]
    public void A_kept_layout_draws_what_a_fresh_one_draws_after_every_change()
    {
        var cache = new TextLayout.Cache();
        foreach (var step in Steps)
        {
            var (text, width, size, wrap) = ((string)step[0], (float)step[1], (float)step[2], (bool)step[3]);
            var rect = new Rect(10, 20, width, 200);
            var kept = new UiDrawList();
            var fresh = new UiDrawList();

            TextLayout.Draw(kept, text, rect, size, Color.White, TextAnchor.MiddleCenter, wrap, clip: true, cache);
            TextLayout.Draw(fresh, text, rect, size, Color.White, TextAnchor.MiddleCenter, wrap, clip: true);

            Assert.Equal(fresh.Commands, kept.Commands);
        }
    }
}
