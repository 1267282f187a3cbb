using Engine;

namespace Orvane.ConsoleTests;

/// <summary>What the console's condition trees show: the hints of the mosaic and the info line, and the error badge.</summary>
public class ConsoleConditionsTests : IDisposable
{
    private const string A = "127.0.0.51", B = "127.0.0.52";

    private readonly ConsoleFixture _console = new();

    public void Dispose() => _console.Dispose();

    private (bool NoDevice, bool Select) Hints =>
        (_console.Parts.NoDeviceHint.SceneObject.ActiveInHierarchy, _console.Parts.SelectHint.SceneObject.ActiveInHierarchy);

    [Fact]
    public void The_hints_follow_the_registry_and_the_selection()
    {
        Assert.Equal((true, false), Hints);

        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        _console.Rig.Frames(2);
        Assert.Equal((false, true), Hints);

        _console.Controls(A).SetSelected(true);
        Assert.Equal((false, false), Hints);
        // One more selected changes nothing that shows.
        _console.Controls(B).SetSelected(true);
        Assert.Equal((false, false), Hints);

        _console.Parts.DeselectAll.Press();
        Assert.Equal((false, true), Hints);

        _console.Drop(A);
        _console.Rig.Frames(1);
        Assert.Equal((false, true), Hints);
        _console.Drop(B);
        _console.Rig.Frames(1);
        Assert.Equal((true, false), Hints);
    }

    [Fact]
    public void The_badge_shows_while_errors_wait_and_its_click_acknowledges_them_and_opens_the_log()
    {
        var badge = _console.Parts.Errors;
        var button = badge.GetComponent<Button>()!;
        _console.Assets.DebugMode.Value = false;
        Assert.False(badge.SceneObject.ActiveInHierarchy);
        // Hidden, it cannot be clicked by chance.
        Assert.False(button.IsInteractable);

        // Errors logged while it is hidden are still heard.
        Log.Error("first failure");
        Assert.True(badge.SceneObject.ActiveInHierarchy);
        Log.Error("second failure");
        Assert.Equal(2, _console.Assets.ErrorCount.Value);
        _console.Rig.Frames(1);
        Assert.Equal("2 errors", badge.m_Text!.Value);

        button.Press();
        Assert.Equal(0, _console.Assets.ErrorCount.Value);
        Assert.False(badge.SceneObject.ActiveInHierarchy);
        Assert.True(_console.Parts.DebugLog.ActiveInHierarchy);

        // Warnings are not errors; an error a worker logs shows from the next frame on.
        Log.Warning("a warning");
        _console.Rig.Frames(1);
        Assert.False(badge.SceneObject.ActiveInHierarchy);
        var worker = new Thread(() => Log.Error("worker failure"));
        worker.Start();
        worker.Join();
        _console.Rig.Frames(1);
        Assert.True(badge.SceneObject.ActiveInHierarchy);
        Log.Error("third failure");
        Assert.Equal("2 errors", badge.m_Text!.Value);
    }
}
