/*
 * Drives the mosaic bar and its text orders against a console with three simulated devices. The
 * constructor connects a StreamPeer for each device, so tests start with three tiles, and the
 * peers record the orders that reach them. Tests act through the bar's controls or through Order,
 * then read the wall back from the tiles order, which Tiles captures from standard output and
 * Column reduces to one field per tile. Search, sort and group are state of one shared bar, so the
 * steps within a test build on each other.
 */
using System.Text.RegularExpressions;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// The mosaic bar on the real console scene: the search hides tiles without losing their
/// selection and keeps orders from them, the sort orders the wall, groups are kept in their file,
/// and the tiles order lists what the wall shows.
/// </summary>
public class MosaicViewTests : IDisposable
{
    private const string A = "127.0.0.9", B = "127.0.0.10", C = "127.0.0.100";

    private readonly ConsoleFixture _console = new();
    private readonly StreamPeer[] _peers;

    /// <summary>
    /// The peers' handshakes join the frame work before the devices register, and the wait for
    /// three connections is asserted, so a device that never connects fails the test here and not
    /// in some later comparison.
    /// </summary>
    public MosaicViewTests()
    {
        _peers = [Peer(A), Peer(B), Peer(C)];
        _console.Register(A, "Alpha-front");
        _console.Register(B, "beta");
        _console.Register(C, "alpha-back");
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Count == 3));
        _console.Rig.Frames(2);
    }

    /// <summary>
    /// Needs _console to exist, as the peer takes its ports from the console's options. Taking the
    /// handshake out of the frame work again is how a test silences a peer.
    /// </summary>
    private StreamPeer Peer(string ip)
    {
        var peer = new StreamPeer(ip, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(peer.Handshake);
        return peer;
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
        _console.Dispose();
    }

    private MosaicBar Bar => _console.Parts.MosaicBar;

    /// <summary>
    /// Returns null when the order is carried out and the refusal text otherwise. The line is cut
    /// at spaces, so "group Room A" arrives as three words and the group name spans the last two.
    /// </summary>
    private string? Order(string line) => MosaicOrders.Order(_console.Parts, line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Groups 1 to 5 are address, name, status, shown or hidden, and online or offline; the tests
    /// pass these numbers to Column. The name may hold spaces, since it ends at the bracket.
    /// </summary>
    private static readonly Regex TileLine = new(@"^Tile : (\S+) \[(.*)\] (\S+) (shown|hidden) (online|offline) (\d+\.\d)$");

    /// <summary>The tiles order's lines, as written to standard output.</summary>
    private List<Match> Tiles()
    {
        // Standard output belongs to the whole process, so it is put back in the finally block
        // even when the order is refused and the assertion throws.
        var before = System.Console.Out;
        var output = new StringWriter();
        System.Console.SetOut(output);
        try { Assert.Null(Order("tiles")); }
        finally { System.Console.SetOut(before); }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Select(l =>
        {
            // Anything else printed while the order runs fails the test, so the list holds tile
            // lines alone.
            var m = TileLine.Match(l);
            Assert.True(m.Success, "not a tile line: " + l);
            return m;
        }).ToList();
    }

    private static string Column(IEnumerable<Match> lines, int group) => string.Join(" ", lines.Select(m => m.Groups[group].Value));

    [Fact]
    public void A_search_hides_the_other_tiles_keeps_their_selection_and_keeps_every_order_from_them()
    {
        _console.Parts.SelectAll.Press();
        Assert.Equal(3, _console.Assets.SelectedDevicesCount.Value);

        // Typed into the field as an operator would: case does not matter.
        Bar.Search.ActivateInputField();
        _console.Rig.Frames(1);
        _console.Rig.Input.InputString = "ALPHA";
        _console.Rig.Frames(2);
        Assert.Equal("ALPHA", Bar.Search.Text);
        // Alpha-front and alpha-back match, beta does not. All three were selected before the
        // search, so the one hidden tile is also the one selected but hidden.
        Assert.Equal("2 of 3\n1 selected hidden", Bar.Count.Value);
        Assert.False(_console.Tile(B).ActiveSelf);
        Assert.True(_console.Tile(A).ActiveSelf && _console.Tile(C).ActiveSelf);
        Assert.Equal(3, _console.Assets.Selected.Value.Count);

        _console.Parts.Quality.Value = 3;
        _console.Parts.Assets.SelectedQuality.Value = "MEDIUM";
        _console.Parts.SendQuality.Press();
        _console.Manager.SendCustomCommand("PING", ["1"]);
        _console.Parts.Kill.Press();
        // KILL is sent last, so once both peers have it the full lists can be compared, which also
        // catches an extra or misplaced order. The PING argument arrives joined to its command as
        // PING_1.
        Assert.True(_console.Rig.PumpUntil(() => _peers[0].Texts.Contains("KILL") && _peers[2].Texts.Contains("KILL")));
        Assert.Equal(["UPDATE_QUALITY_MEDIUM", "PING_1", "KILL"], _peers[0].Texts);
        Assert.Equal(["UPDATE_QUALITY_MEDIUM", "PING_1", "KILL"], _peers[2].Texts);
        Assert.Equal(SupervisionClientStatus.KILL, _console.Registry.m_ClientStatus[C]);
        Assert.Equal(SupervisionClientStatus.IDLE, _console.Registry.m_ClientStatus[B]);

        // Select all takes only what is shown; Escape empties the search and shows the wall again.
        _console.Parts.DeselectAll.Press();
        _console.Parts.SelectAll.Press();
        Assert.Equal(2, _console.Assets.SelectedDevicesCount.Value);
        _console.Rig.Input.Press(Key.Escape);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.Escape);
        _console.Rig.Frames(2);
        Assert.Equal(string.Empty, Bar.Search.Text);
        Assert.Equal("3 of 3", Bar.Count.Value);
        Assert.True(_console.Tile(B).ActiveSelf);
        // Twenty more frames give a stray order time to arrive before the hidden device is
        // declared to have received none.
        _console.Rig.Frames(20);
        Assert.Empty(_peers[1].Texts);
    }

    [Fact]
    public void The_tiles_order_lists_every_tile_in_mosaic_order_with_what_it_shows()
    {
        var lines = Tiles();
        Assert.Equal($"{A} {B} {C}", Column(lines, 1));
        Assert.Equal("Alpha-front beta alpha-back", Column(lines, 2));
        Assert.Equal("STREAMING STREAMING STREAMING", Column(lines, 3));
        Assert.Equal("shown shown shown", Column(lines, 4));
        Assert.Equal("online online online", Column(lines, 5));

        Assert.Null(Order("filter back"));
        // Of the three names only alpha-back contains "back", so the first two tiles are hidden
        // but still listed.
        Assert.Equal("hidden hidden shown", Column(Tiles(), 4));
        Assert.Null(Order("filter"));

        Assert.Null(Order("sort name"));
        // The name sort ignores case: alpha-back, Alpha-front, beta. Comparing character codes
        // would put the capital A first and give A, C, B.
        Assert.Equal($"{C} {A} {B}", Column(Tiles(), 1));
        Assert.Null(Order("sort address"));
        Assert.Equal($"{A} {B} {C}", Column(Tiles(), 1));
        // The second device stops streaming: a problem, so it comes first.
        _console.FrameWork.Remove(_peers[1].Handshake);
        // The loss is reported by raising the event directly, so the test does not wait for a
        // timeout. Its handshake is already out of the frame work.
        _console.Parts.Network.OnClientDisconnectedEvent.Invoke(B);
        Assert.Null(Order("sort status"));
        lines = Tiles();
        Assert.Equal($"{B} {A} {C}", Column(lines, 1));
        Assert.Equal("IDLE STREAMING STREAMING", Column(lines, 3));
        // The sort given as an order must also reach the bar's own control and the stored
        // preference, not just the tiles.
        Assert.Equal((int)MosaicSort.Status, Bar.Sort.Value);
        Assert.Equal((int)MosaicSort.Status, Preferences.GetInt(MosaicView.SortPreferenceKey));
        Assert.Equal("sort takes one of arrival, name, address, status", Order("sort size"));
    }

    [Fact]
    public void The_sort_chosen_in_one_run_is_the_sort_of_the_next()
    {
        Bar.Sort.Value = (int)MosaicSort.Address;
        Preferences.Save();
        var file = Preferences.FilePath;
        Preferences.FilePath = file;
        // Read from the preferences and not from the bar, so this checks what was stored.
        Assert.Equal(MosaicSort.Address, MosaicView.SavedSort());

        // A value no version wrote falls back to the order of arrival.
        Preferences.SetInt(MosaicView.SortPreferenceKey, 99);
        Assert.Equal(MosaicSort.Arrival, MosaicView.SavedSort());
    }

    [Fact]
    public void Selected_devices_go_into_a_group_that_can_be_shown_alone_selected_at_once_and_read_back()
    {
        _console.Controls(A).SetSelected(true);
        _console.Controls(C).SetSelected(true);
        Assert.Null(Order("group Room A"));
        _console.Parts.DeselectAll.Press();
        // A refused group order leaves nothing behind: Room B is still unknown to the next order.
        Assert.Equal("no device is selected", Order("group Room B"));
        Assert.Equal("no group Room B", Order("show-group Room B"));

        Assert.Null(Order("show-group Room A"));
        Assert.Equal("shown hidden shown", Column(Tiles(), 4));
        Assert.Equal(["All devices", "Room A"], Bar.ShowGroup.Options.Select(o => o.Text));

        // The selection was emptied above, so the two devices counted here come from the group's
        // membership alone.
        Assert.Equal(2, ConsoleScene.SelectGroupMembers(_console.Manager, Bar.Groups, "Room A"));
        Assert.Equal(2, _console.Assets.SelectedDevicesCount.Value);
        Assert.Null(Order("show-group all"));
        Assert.Equal("shown shown shown", Column(Tiles(), 4));

        var file = Path.Combine(_console.Rig.Folder, DeviceGroups.FileName);
        Assert.Equal($"{A}=Room A\n{C}=Room A\n", File.ReadAllText(file));
        // A second DeviceGroups knows only what the file holds, so finding C in Room A proves the
        // group survives on disk.
        var again = new DeviceGroups(file);
        again.Load();
        Assert.Equal("Room A", again.GroupOf(C));
    }
    /// <summary>
    /// Holds the key for one frame so the console sees it go down, then lets two frames pass for
    /// the effects to show.
    /// </summary>
    private void Escape()
    {
        _console.Rig.Input.Press(Key.Escape);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.Escape);
        _console.Rig.Frames(2);
    }

    [Fact]
    public void Escape_empties_the_search_on_the_wall_but_not_when_it_closes_the_full_screen_view_or_cancels_a_rename()
    {
        // On the wall, with nothing being edited.
        Bar.Search.Text = "beta";
        _console.Rig.Frames(1);
        Escape();
        Assert.Equal(string.Empty, Bar.Search.Text);

        // Leaving full screen.
        Bar.Search.Text = "beta";
        // The search "beta" leaves this tile on the wall, so it can be opened while the search is
        // still set.
        _console.Controls(B).Button!.Press();
        _console.Rig.Frames(1);
        Assert.True(_console.Assets.Fullscreen.Value);
        Escape();
        Assert.False(_console.Assets.Fullscreen.Value);
        Assert.Equal("beta", Bar.Search.Text);

        // Cancelling a rename.
        var editor = _console.Tile(B).GetComponent<InPlaceNameEditor>()!;
        editor.m_LabelButton!.Press();
        _console.Rig.Frames(1);
        Assert.True(editor.IsOpen);
        Escape();
        Assert.False(editor.IsOpen);
        Assert.Equal("beta", Bar.Search.Text);
        // With the rename closed, a second Escape finds nothing else to close and reaches the
        // search.
        Escape();
        Assert.Equal(string.Empty, Bar.Search.Text);
    }
}
