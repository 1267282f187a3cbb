/*
 * Works the tiles' context menu with simulated mouse and keyboard input on a 640x360 screen with
 * two registered tiles. CentreOf and EntryPoint turn rectangles into pointer positions, Click
 * sends the input and steps the frames that handle it, and ChooseByClick joins them into one full
 * choice. The menu's state carries over from one click to the next within a test, so the order of
 * the clicks matters. The last test also removes tiles through an order script.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>The tiles' right-click menu, worked with the pointer the way an operator works it, and the script's `reset`.</summary>
public class TileMenuTests : IDisposable
{
    private const string A = "127.0.0.81", B = "127.0.0.82";

    private readonly ConsoleFixture _console = new(screen: ConsoleRig.Small);

    public TileMenuTests()
    {
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        // A development build starts with the log open over the mosaic's top.
        _console.Assets.DebugMode.Value = false;
        _console.Rig.Frames(3);
    }

    public void Dispose() => _console.Dispose();

    private TileContextMenu Menu => _console.Parts.TileMenu!;

    private Vector2 CentreOf(SceneObject o)
    {
        var r = RectTransform.Of(o).Rect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>A click with no time between press and release, as a quick hand or xdotool gives.</summary>
    private void Click(Vector2 at, MouseButton button)
    {
        _console.Rig.Input.MousePosition = at;
        _console.Rig.Input.PressMouse(button);
        _console.Rig.Input.ReleaseMouse(button);
        // A right click on another tile may move the menu one frame late, so a single frame would
        // be too few to read its state.
        _console.Rig.Frames(2);
    }

    /// <summary>
    /// Needs an open menu, since Bounds has no value to read otherwise. Entries are stacked
    /// downwards from 2 units below the top, and the half aims at the middle of a row: index 2
    /// gives 2.5 entry heights.
    /// </summary>
    private Vector2 EntryPoint(string caption)
    {
        var bounds = Menu.Bounds!.Value;
        int index = Menu.Entries.ToList().FindIndex(e => e.Caption == caption);
        Assert.True(index >= 0, "no entry " + caption);
        return new Vector2(bounds.X + 40, bounds.Y + 2 + (index + 0.5f) * TileContextMenu.EntryHeight);
    }

    /// <summary>
    /// Expects the menu to open for this tile and to close after the choice, so it does not suit a
    /// disabled entry, which leaves the menu open.
    /// </summary>
    private void ChooseByClick(string ip, string caption)
    {
        Click(CentreOf(_console.Tile(ip)), MouseButton.Right);
        Assert.True(Menu.IsOpen);
        Assert.Equal(ip, Menu.Target!.m_DeviceIP);
        Click(EntryPoint(caption), MouseButton.Left);
        Assert.False(Menu.IsOpen);
    }

    [Fact]
    public void A_right_click_opens_the_tile_s_entries_and_select_full_screen_and_rename_act_on_that_tile_only()
    {
        // The built-in entries in their order; added ones come behind them.
        Assert.Equal(["Rename", "Select", "Full screen", "Reset", "Screenshot", "Record"], Menu.Entries.Select(e => e.Caption));

        ChooseByClick(B, TileContextMenu.Select);
        Assert.True(_console.Controls(B).IsSelected);
        Assert.False(_console.Controls(A).IsSelected);
        Assert.Equal(1, _console.Assets.SelectedDevicesCount.Value);

        // A selected tile offers to deselect it.
        Click(CentreOf(_console.Tile(B)), MouseButton.Right);
        // Only the text shown changes. The entry is still found under TileContextMenu.Select,
        // which is why the next click looks for that caption.
        Assert.Contains(Menu.SceneObject.GetComponentsInChildren<Text>(), t => t.Value == "Deselect");
        Click(EntryPoint(TileContextMenu.Select), MouseButton.Left);
        Assert.False(_console.Controls(B).IsSelected);

        ChooseByClick(A, TileContextMenu.Rename);
        Assert.True(_console.Tile(A).GetComponent<InPlaceNameEditor>()!.IsOpen);
        Assert.False(_console.Tile(B).GetComponent<InPlaceNameEditor>()!.IsOpen);
        // Escape is held over one frame and let go before the next menu is opened, so the key is
        // no longer down when tile B is clicked.
        _console.Rig.Input.Press(Key.Escape);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.Escape);
        _console.Rig.Frames(2);

        ChooseByClick(B, TileContextMenu.FullScreen);
        Assert.True(_console.Assets.Fullscreen.Value);
        Assert.Equal(B, _console.Assets.FullscreenDevice.Value);
    }

    [Fact]
    public void A_press_outside_only_closes_the_menu_and_a_right_click_elsewhere_moves_it_or_closes_it()
    {
        var tileA = CentreOf(_console.Tile(A));
        var tileB = CentreOf(_console.Tile(B));
        Click(tileA, MouseButton.Right);
        Assert.Equal(A, Menu.Target!.m_DeviceIP);

        // On the other tile: the menu moves there, one frame later at most.
        Click(tileB, MouseButton.Right);
        Assert.True(Menu.IsOpen);
        Assert.Equal(B, Menu.Target!.m_DeviceIP);

        // A left press on a tile picture outside the menu closes it and does not open that tile full screen.
        Click(tileA, MouseButton.Left);
        Assert.False(Menu.IsOpen);
        // The same left click on a tile without an open menu could open it full screen; here the
        // menu has to use it up.
        Assert.False(_console.Assets.Fullscreen.Value);

        // On nothing: it closes.
        Click(tileA, MouseButton.Right);
        Assert.True(Menu.IsOpen);
        // Close to the lower right corner of the 640x360 screen, away from both tiles.
        Click(new Vector2(630, 350), MouseButton.Right);
        Assert.False(Menu.IsOpen);

        // Escape closes it too, and the menu stays on the screen near its edges.
        Click(new Vector2(630, 200), MouseButton.Right);
        // Right of and below B's centre but still on the tile, which leaves the menu less room to
        // unfold than the centre does.
        Click(CentreOf(_console.Tile(B)) + new Vector2(150, 80), MouseButton.Right);
        Assert.True(Menu.IsOpen);
        var bounds = Menu.Bounds!.Value;
        Assert.True(bounds.X + bounds.Width <= 640 && bounds.Y + bounds.Height <= 360, bounds.ToString());
        _console.Rig.Input.Press(Key.Escape);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.Escape);
        Assert.False(Menu.IsOpen);
    }

    [Fact]
    public void An_added_entry_shows_last_and_gets_the_tile_and_a_failing_one_is_logged_and_the_console_goes_on()
    {
        var seen = new List<string>();
        Menu.AddEntry("Note", tile => seen.Add(tile.m_DeviceIP));
        // ChooseByClick also asserts that the menu has closed, so an entry that throws must not
        // leave it open or break the frame loop.
        Menu.AddEntry("Broken", _ => throw new InvalidOperationException("broken entry"));
        // The third argument decides per tile whether the entry can be chosen; for A it gives
        // false.
        Menu.AddEntry("Greyed", _ => seen.Add("greyed"), tile => tile.m_DeviceIP != A);

        ChooseByClick(A, "Note");
        Assert.Equal([A], seen);
        ChooseByClick(A, "Broken");
        Assert.True(_console.Rig.Logs.HasError("Tile menu : \"Broken\" failed on " + A));

        // A greyed entry takes no click, and the menu stays open for another choice.
        Click(CentreOf(_console.Tile(A)), MouseButton.Right);
        Click(EntryPoint("Greyed"), MouseButton.Left);
        Assert.Equal([A], seen);
        // Choosing by caption in code is refused like the click: it returns false and the handler
        // does not run.
        Assert.False(Menu.Choose("Greyed"));
        Assert.True(Menu.IsOpen);
        // Three entries were added, so the third from the end is the first of them, and "Note"
        // keeps its place in the order of adding.
        Assert.Equal("Note", Menu.Entries[^3].Caption);
    }

    [Fact]
    public void Reset_in_the_menu_drops_the_tile_of_a_stray_announcement_and_the_script_s_reset_does_the_same()
    {
        // One stray datagram to the announcement port makes a tile with a blank name.
        const string Stray = "127.0.0.83";
        // Sends a new datagram on each step until the tile exists, since UDP does not report one
        // that was lost or came before the console listened.
        Assert.True(_console.Rig.PumpUntil(() =>
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Binding to the stray address makes it the sender the console sees; port 0 lets the
            // system pick a free port.
            s.Bind(new IPEndPoint(IPAddress.Parse(Stray), 0));
            s.SendTo(new byte[] { 0 }, new IPEndPoint(IPAddress.Loopback, _console.Options.AnnouncePort));
            _console.Rig.Frames(3);
            return _console.TileObject(Stray) != null;
        }, frameSeconds: 0.5f));

        ChooseByClick(Stray, TileContextMenu.ResetEntry);
        _console.Rig.Frames(2);
        Assert.Null(_console.TileObject(Stray));
        // The registry entry has to go with the tile, so both are checked.
        Assert.False(_console.Registry.m_Clients.ContainsKey(Stray));

        var path = Path.Combine(_console.Rig.Folder, "orders.txt");
        // The second order names an address without a tile. It must be logged as such and not stop
        // the script.
        File.WriteAllText(path, "reset " + A + "\nreset 127.0.0.99\n");
        var script = new SceneObject("OrderScript").AddComponent<OrderScript>();
        // The component is already added to an active object here, so the script must not need its
        // path and parts before a later frame.
        script.ScriptPath = path;
        script.Parts = _console.Parts;
        Assert.True(_console.Rig.PumpUntil(() => _console.TileObject(A) == null));
        Assert.False(_console.Registry.m_Clients.ContainsKey(A));
        // Resetting A must leave the other tile alone.
        Assert.NotNull(_console.TileObject(B));
        Assert.True(_console.Rig.PumpUntil(() => _console.Rig.Logs.Lines.Any(l => l.Text.Contains("(reset 127.0.0.99): no tile for 127.0.0.99"))));
        Assert.False(Menu.IsOpen);
    }
}
