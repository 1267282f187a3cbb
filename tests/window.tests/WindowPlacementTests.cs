using Engine;

namespace Window.Tests;

/// <summary>Windows of a family (the demo's devices) side by side over the monitor, and the window host opening one in its slot.</summary>
public class WindowPlacementTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 640, 0)]
    [InlineData(2, 0, 360)]
    [InlineData(3, 640, 360)]
    // The grid is full: the next pass starts over, moved down and right.
    [InlineData(4, WindowPlacement.PassOffset, WindowPlacement.PassOffset)]
    [InlineData(9, 640 + 2 * WindowPlacement.PassOffset, 2 * WindowPlacement.PassOffset)]
    [InlineData(-3, 0, 0)]
    public void Slots_fill_the_monitor_row_by_row_and_then_start_over_offset(int slot, int x, int y)
    {
        Assert.Equal((x, y), WindowPlacement.SlotPosition(slot, 1280, 720, 640, 360));
    }

    [Fact]
    public void A_window_larger_than_the_monitor_still_gets_a_slot_of_its_own()
    {
        Assert.Equal((0, 0), WindowPlacement.SlotPosition(0, 800, 600, 1280, 720));
        Assert.Equal((WindowPlacement.PassOffset, WindowPlacement.PassOffset), WindowPlacement.SlotPosition(1, 800, 600, 1280, 720));
    }

    [WindowFact]
    public void The_host_opens_its_window_in_its_slot()
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Slot = 5, ManualTime = true, Title = "slot test" });
        host.Step(1f / 60f);
        var at = Raylib_cs.Raylib.GetWindowPosition();
        // 1280 x 720: four columns, four rows of 320 x 180; slot 5 is the second of the second row.
        Assert.Equal((320f, 180f), (at.X, at.Y));
    }
}
