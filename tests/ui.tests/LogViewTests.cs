/*
 * Tests the bounded store of recent log lines, then the view and bar that scroll through it. The
 * store is filled from several threads, which are joined before its numbers and counts are read.
 * The view tests begin with View, which fills a ring, shows ten rows of it beside a bar and steps
 * once. Wheel, keys, bar and ShowLine then move the view, and Shown reads the texts on display.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

/// <summary>The ring of the last log lines and the view that scrolls through it.</summary>
public class LogViewTests : IDisposable
{
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_ring_keeps_the_newest_lines_of_every_thread_numbered_and_counts_every_error_it_dropped_too()
    {
        var ring = new LogRing(capacity: 5);
        ring.Add(LogLevel.Error, "first failure\r\n   at Somewhere()\n   at Elsewhere()");
        // Three lines were added, but the error's number is that of its first line, and numbering
        // starts at 1.
        Assert.Equal(1, ring.LastErrorLine);
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            // i % 50 is 0 for 0, 50, 100, 150 and 200, so each worker logs five errors among its
            // 250 lines.
            for (int i = 0; i < 250; i++) ring.Add(i % 50 == 0 ? LogLevel.Error : LogLevel.Info, $"worker {w} line {i}");
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        ring.Add(LogLevel.Warning, new string('x', 1000));

        // 3 + 4 x 250 + 1 = 1004 lines went in, so a ring of 5 holds 1000 to 1004 and the next
        // number is 1005.
        var lines = ring.Snapshot();
        Assert.Equal(5, lines.Length);
        // Numbered without a gap up to the newest line, whatever thread wrote each.
        Assert.Equal(Enumerable.Range(1000, 5).Select(n => (long)n), lines.Select(l => l.Number));
        // One for the first message, whose three lines count as a single error, and five for each
        // worker, although nearly all of those lines have been dropped.
        Assert.Equal(1 + 4 * 5, ring.ErrorCount);
        Assert.True(lines[^1].Text.Length <= LogRing.MaxLineLength + 1);
        Assert.Equal(1005, ring.NextNumber);

        var fresh = new LogRing(capacity: 10);
        fresh.Add(LogLevel.Info, "one");
        fresh.Add(LogLevel.Error, "two\nthree");
        Assert.Equal([("one", LogLevel.Info), ("two", LogLevel.Error), ("three", LogLevel.Error)], fresh.Snapshot().Select(l => (l.Text, l.Level)));
        Assert.Equal(2, fresh.LastErrorLine);
    }

    [Fact]
    public void The_application_log_fills_its_ring_whether_anyone_listens_or_not()
    {
        // Log.Recent is shared by the whole process and may already hold errors, so the test
        // compares with the count before.
        long before = Log.Recent.ErrorCount;
        var worker = new Thread(() => Log.Error("ring test: from a worker, nobody listening"));
        worker.Start();
        worker.Join();
        Assert.Equal(before + 1, Log.Recent.ErrorCount);
        Assert.Contains(Log.Recent.Snapshot(), l => l.Text == "ring test: from a worker, nobody listening" && l.Level == LogLevel.Error);
        _rig.Errors.Clear();
    }

    /// <summary>
    /// The height is ten rows of 14-point text plus 8 px, and the callers' expected lines rest on
    /// those ten rows. Texts count from 1 as the ring's numbers do, so "line n" has number n.
    /// </summary>
    private (LogView view, ScrollBar bar, LogRing ring) View(int lines)
    {
        var ring = new LogRing(100);
        for (int i = 1; i <= lines; i++) ring.Add(LogLevel.Info, "line " + i);
        var view = UiFactory.Child(_rig.Root, "log", new Rect(0, 300, 780, 8 + 10 * UiText.LineHeight(14f))).AddComponent<LogView>();
        view.Source = ring;
        view.Bar = UiFactory.Child(_rig.Root, "bar", new Rect(780, 300, 14, 8 + 10 * UiText.LineHeight(14f))).AddComponent<ScrollBar>();
        _rig.Step();
        return (view, view.Bar, ring);
    }

    private static string[] Shown(LogView view) => view.VisibleLines.Select(l => l.Text).ToArray();

    /// <summary>
    /// The pointer must be over the view for the wheel to reach it. Positive notches go back to
    /// older lines, negative ones towards the newest.
    /// </summary>
    private void Wheel(Vector2 at, float notches)
    {
        _rig.Input.MousePosition = at;
        _rig.Input.MouseWheel = notches;
        _rig.Step();
    }

    [Fact]
    public void It_follows_the_newest_line_until_the_wheel_scrolls_back_and_again_once_scrolled_to_the_end()
    {
        var (view, bar, ring) = View(40);
        var over = UiRig.Centre(view.Rect);
        Assert.Equal("line 40", Shown(view)[^1]);
        Assert.Equal(10, Shown(view).Length);
        Assert.Equal(1f, bar.Value);
        // Ten of 40 lines are visible: 10 / 40 = 0.25.
        Assert.Equal(0.25f, bar.Size);

        Wheel(over, 2);
        Assert.False(view.FollowsNewest);
        Assert.Equal("line 25", Shown(view)[0]);
        // Lines that arrive meanwhile leave the view where it is.
        ring.Add(LogLevel.Info, "line 41");
        _rig.Step();
        Assert.Equal("line 25", Shown(view)[0]);
        Assert.True(bar.Value < 1f);

        // Five notches are 15 lines, more than the 7 left to the end, so the view stops there and
        // follows again.
        Wheel(over, -5);
        Assert.True(view.FollowsNewest);
        ring.Add(LogLevel.Info, "line 42");
        _rig.Step();
        Assert.Equal("line 42", Shown(view)[^1]);

        // The keys, once it has the focus.
        _rig.Click(view);
        _rig.Tap(Key.Home);
        Assert.Equal("line 1", Shown(view)[0]);
        _rig.Tap(Key.PageDown);
        Assert.Equal("line 11", Shown(view)[0]);
        _rig.Tap(Key.End);
        Assert.True(view.FollowsNewest);
    }

    [Fact]
    public void Its_bar_moves_it_and_show_line_brings_a_line_into_view_and_marks_it()
    {
        var (view, bar, _) = View(60);
        var barRect = bar.Rect;

        // A press on the track above the thumb goes one page back.
        _rig.Click(new Vector2(barRect.X + 7, barRect.Y + 3));
        Assert.Equal("line 41", Shown(view)[0]);

        // Dragging the thumb to the top shows the first lines.
        var thumb = bar.Thumb(barRect);
        // The thumb was read after the page jump, which had moved it, so the grab lands on its
        // present place.
        var grab = UiRig.Centre(thumb);
        _rig.Press(grab);
        // 500 px up is far beyond the track's top, so the value must stop at 0.
        _rig.MoveTo(grab - new Vector2(0, 500));
        _rig.Release(grab - new Vector2(0, 500));
        Assert.Equal("line 1", Shown(view)[0]);
        Assert.Equal(0f, bar.Value);

        long number = view.VisibleLines[0].Number + 30;
        view.ShowLine(number);
        _rig.Step();
        Assert.Contains(view.VisibleLines, l => l.Number == number);
        Assert.Equal(number, view.MarkedLine);
        Assert.False(view.FollowsNewest);

        // A short log needs no bar, which then takes no press.
        var (shortView, shortBar, _) = View(3);
        // Three lines fit in ten rows, so there is nothing to scroll.
        Assert.False(shortBar.IsNeeded);
        Assert.Equal(["line 1", "line 2", "line 3"], Shown(shortView));
    }
}
