using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>Tiles and server nodes follow the device registry, one frame behind it.</summary>
public class ReconciliationTests : IDisposable
{
    // Devices sit on loopback addresses: registering one opens a real command connection to it.
    private readonly ConsoleFixture _console = new();

    public void Dispose() => _console.Dispose();

    [Theory]
    [InlineData("127.1.2.0", 40000)]
    [InlineData("127.1.2.255", 40255)]
    [InlineData("127.168.1.37", 40037)]
    public void A_registered_device_gets_a_tile_and_a_decoder_of_its_stream_number_on_the_next_frame(string ip, int label)
    {
        _console.Register(ip, "tablet");
        Assert.Null(_console.TileObject(ip));

        _console.Rig.Frames(1);

        var tile = _console.Tile(ip);
        Assert.Equal("MosaicPanel_" + ip, tile.Name);
        Assert.Same(_console.Manager.m_GridLayout, tile.Parent);
        var node = _console.Manager.m_StreamClients[ip].m_ServerNode!;
        Assert.Equal("ServerNode_[" + ip + "]", node.Name);
        Assert.Equal(label, node.GetComponent<GameViewDecoder>()!.label);
        Assert.Equal(ip, tile.GetComponent<StreamTile>()!.m_DeviceIP);
        Assert.True(_console.Rig.Logs.Has("Supervisor Manager : Instantiate Server Node for " + ip));
        Assert.False(_console.Controls(ip).IsSelected);

        // Once the tile has started it shows the announced name where the manager put the IP.
        _console.Rig.Frames(1);
        Assert.Equal("tablet", _console.Controls(ip).DeviceLabel!.Value);
    }

    [Fact]
    public void A_device_that_registers_and_leaves_within_one_frame_never_gets_a_tile()
    {
        _console.Register("127.10.0.7", "brief");
        _console.Drop("127.10.0.7");
        _console.Rig.Frames(2);

        Assert.Empty(_console.Manager.m_StreamClients);
        Assert.Empty(_console.Manager.m_GridLayout!.Children);
        Assert.False(_console.Rig.Logs.Has("Supervisor Manager : Instantiate Server Node for 127.10.0.7"));
    }

    [Fact]
    public void Removing_a_selected_device_takes_its_tile_and_shrinks_the_selection_in_the_same_frame()
    {
        _console.Register("127.10.0.1", "a");
        _console.Register("127.10.0.2", "b");
        _console.Rig.Frames(1);
        _console.Manager.SelectAll();
        Assert.Equal(2, _console.Assets.SelectedDevicesCount.Value);
        var leaving = _console.Tile("127.10.0.2");
        var leavingNode = _console.Manager.m_StreamClients["127.10.0.2"].m_ServerNode!;

        _console.Drop("127.10.0.2");
        _console.Rig.Frames(1);

        Assert.True(leaving.IsDestroyed);
        Assert.True(leavingNode.IsDestroyed);
        Assert.False(_console.Manager.m_StreamClients.ContainsKey("127.10.0.2"));
        Assert.Equal(["127.10.0.1"], _console.Assets.Selected.Value.Select(r => r.m_IP));
        Assert.Equal(1, _console.Assets.SelectedDevicesCount.Value);
        Assert.True(_console.Rig.Logs.Has("Supervisor Manager : Destroy Server Node for 127.10.0.2"));

        // It comes back with a fresh tile at its next registration.
        _console.Register("127.10.0.2", "b");
        _console.Rig.Frames(1);
        Assert.NotSame(leaving, _console.Tile("127.10.0.2"));
    }

    [Fact]
    public void A_device_that_leaves_after_the_managers_pass_has_its_tile_drawn_in_that_frame_only()
    {
        _console.Register("127.10.0.3", "late");
        _console.Rig.Frames(2);
        var tile = _console.Tile("127.10.0.3");
        var drawn = new List<bool>();
        var probe = new SceneObject("DrawProbe").AddComponent<DrawProbe>();
        probe.Watch = () => drawn.Add(tile.ActiveInHierarchy);

        // Work that runs after the manager in the frame (an operator's reset, a late handler) drops the device.
        bool dropped = false;
        _console.FrameWork.Add(() =>
        {
            if (dropped) return;
            dropped = true;
            _console.Drop("127.10.0.3");
        });
        _console.Rig.Frames(3);

        Assert.Equal([true, false, false], drawn);
        Assert.True(tile.IsDestroyed);
    }

    [Fact]
    public void A_device_that_registers_again_under_another_name_within_one_frame_keeps_its_tile_and_shows_the_new_name()
    {
        _console.Register("127.10.0.4", "old");
        _console.Rig.Frames(2);
        _console.StreamTileOf("127.10.0.4").UpdateDeviceName("Front desk");
        var tile = _console.Tile("127.10.0.4");
        Assert.Equal("Front desk", _console.Controls("127.10.0.4").DeviceLabel!.Value);

        // Its service restarted under another name: the end of the old connection and the new
        // announcement are handled in the same frame, so the manager never sees it absent.
        _console.Drop("127.10.0.4");
        _console.Register("127.10.0.4", "new");
        _console.Rig.Frames(1);

        Assert.Same(tile, _console.Tile("127.10.0.4"));
        Assert.Equal("new", _console.Controls("127.10.0.4").DeviceLabel!.Value);
        Assert.Equal("Front desk", SupervisionManager.m_DeviceCustomNames["old"]);
    }

    /// <summary>Looks at the scene just before it is drawn.</summary>
    private sealed class DrawProbe : Component
    {
        public Action? Watch;

        protected override void OnLateTick() => Watch?.Invoke();
    }

    [Fact]
    public void A_registry_address_without_a_stream_number_gets_no_tile_and_one_error()
    {
        _console.Register("not-an-address", "odd");
        _console.Register("127.10.0.3", "fine");
        _console.Rig.Frames(3);

        Assert.Null(_console.TileObject("not-an-address"));
        Assert.NotNull(_console.TileObject("127.10.0.3"));
        Assert.Equal(1, _console.Rig.Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("not-an-address")));

        // One registered address without a tile and one tile without a device: the counts agree, and the tile still goes.
        _console.Drop("127.10.0.3");
        _console.Rig.Frames(1);
        Assert.Null(_console.TileObject("127.10.0.3"));
    }
}
