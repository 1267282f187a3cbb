/*
 * Checks the on-screen log overlay against the static Log: the tests build an overlay under the
 * rig's root, write through Log and read back overlay.Lines. The order of calls decides what is
 * kept, so the level or the enabled state is set before the messages it should filter.
 */
using Engine;

namespace Ui.Tests;

public class DebugLogOverlayTests : IDisposable
{
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Keeps_the_newest_lines_of_every_thread_splitting_messages_of_several_lines()
    {
        var overlay = UiFactory.LogOverlay(_rig.Root, "log", new Rect(0, 400, 800, 200), maxLines: 3);
        overlay.MinimumLevel = LogLevel.Warning;
        Log.Info("not shown");
        Log.Warning("first");
        var worker = new Thread(() => Log.Error("from a worker\nsecond line")) { Name = "log test" };
        worker.Start();
        worker.Join();
        // The fourth line to pass the Warning level, after "first" and the worker's two, so with
        // maxLines 3 it pushes "first" out.
        Log.Warning(new string('x', 1000));
        var lines = overlay.Lines;
        Assert.Equal(3, lines.Count);
        Assert.Equal(("from a worker", LogLevel.Error), lines[0]);
        Assert.Equal(("second line", LogLevel.Error), lines[1]);
        Assert.True(lines[2].Text.Length <= DebugLogOverlay.MaxLineLength + 1);
        _rig.Errors.Clear();
    }

    [Fact]
    public void Listens_only_while_enabled_and_draws_its_lines_newest_last()
    {
        var overlay = UiFactory.LogOverlay(_rig.Root, "log", new Rect(0, 400, 800, 200));
        overlay.Enabled = false;
        Log.Warning("while off");
        overlay.Enabled = true;
        Log.Info("one");
        Log.Info("two");
        Assert.Equal(new[] { "one", "two" }, overlay.Lines.Select(l => l.Text));

        var list = new UiDrawList();
        _rig.Events.Paint(list);
        var texts = list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(new[] { "one", "two" }, texts);
        overlay.SceneObject.Destroy();
        // A frame runs between Destroy and the next message; the count staying at two shows that
        // the overlay no longer listens.
        _rig.Step();
        Log.Info("after destroy");
        Assert.Equal(2, overlay.Lines.Count);
    }
}
