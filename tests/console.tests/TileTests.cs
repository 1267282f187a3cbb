/*
 * Tests what a StreamTile shows by driving a ConsoleFixture frame by frame, mostly for one device
 * at a fixed loopback address. RegisteredTile registers that device and hands out its tile;
 * OneSecond then carries the tile past a refresh, so a test changes state first, steps frames
 * second and asserts last. State enters through the registry, the set of connected addresses, the
 * manager's orders or the network's byte event. xUnit builds a new instance, and with it a new
 * fixture, for each test case and disposes it afterwards.
 */
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>What a tile shows of its device: status text, life indicator, picture and name.</summary>
public class TileTests : IDisposable
{
    private const string Ip = "127.0.0.41";

    private readonly ConsoleFixture _console = new();

    public void Dispose() => _console.Dispose();

    /// <summary>
    /// The two frames run between the registration and the lookup, so the caller gets a tile that
    /// the console has already stepped. The name matters to a test that renames the device, since
    /// custom names are stored under it.
    /// </summary>
    private StreamTile RegisteredTile(string name = "alpha")
    {
        _console.Register(Ip, name);
        _console.Rig.Frames(2);
        return _console.StreamTileOf(Ip);
    }

    /// <summary>Lets the tile's once-a-second refresh run.</summary>
    private void OneSecond() => _console.Rig.Frames(21, 0.05f);

    /// <summary>
    /// Columns are the device's status, the tile's own texts, whether it streams, and the expected
    /// text. A custom text replaces the standard one when its status equals the current one: a KILL
    /// text shows for KILL but is passed over for START. With two texts for KILL the first wins.
    /// Streaming blanks the text even where a custom one matches.
    /// </summary>
    public static TheoryData<SupervisionClientStatus, StreamTile.TextItem[], bool, string> StatusTexts => new()
    {
        { SupervisionClientStatus.IDLE, [], false, "Ready to start application" },
        { SupervisionClientStatus.START, [], false, "Application is starting..." },
        { SupervisionClientStatus.KILL, [], false, "Application was killed" },
        { SupervisionClientStatus.RESTART, [], false, "Application is restarting..." },
        { SupervisionClientStatus.KILL, [new(SupervisionClientStatus.KILL, "Stopped by the operator")], false, "Stopped by the operator" },
        { SupervisionClientStatus.START, [new(SupervisionClientStatus.KILL, "Stopped by the operator")], false, "Application is starting..." },
        { SupervisionClientStatus.KILL, [new(SupervisionClientStatus.KILL, "first"), new(SupervisionClientStatus.KILL, "second")], false, "first" },
        { SupervisionClientStatus.KILL, [], true, "" },
        { SupervisionClientStatus.START, [new(SupervisionClientStatus.START, "never shown")], true, "" },
    };

    [Theory]
    [MemberData(nameof(StatusTexts))]
    public void The_status_text_is_empty_while_streaming_and_otherwise_tells_the_last_order(
        SupervisionClientStatus status, StreamTile.TextItem[] items, bool streaming, string expected)
    {
        var tile = RegisteredTile();
        tile.m_TextItems = items;
        // The status is written straight into the registry, so the case tests the text alone,
        // without an order being given or the timed return to ready.
        _console.Registry.m_ClientStatus[Ip] = status;
        if (streaming) _console.Assets.Connected.Value.Add(Ip);

        // 21 frames of 0.05 s make 1.05 s, just over the refresh interval, so a refresh falls
        // within them wherever the tile's timer stood.
        OneSecond();

        Assert.Equal(expected, tile.m_ConnectionStatusText!.Value);
    }

    [Fact]
    public void A_killed_device_reads_killed_and_five_seconds_later_ready_again()
    {
        var tile = RegisteredTile();
        // The kill order goes to the selected devices, so the selection has to come first.
        _console.Manager.SelectAll();
        _console.Manager.Kill();
        OneSecond();
        Assert.Equal("Application was killed", tile.m_ConnectionStatusText!.Value);

        // The status goes back 5 s after the order; the text follows at the tile's next refresh.
        _console.Rig.Frames(100, 0.05f);

        // The 21 frames above and these 100 add up to 6.05 s since the order: 5 s until the status
        // goes back and at most one more until the tile refreshes.
        Assert.Equal("Ready to start application", tile.m_ConnectionStatusText.Value);
    }

    [Fact]
    public void The_life_indicator_is_green_while_the_command_connection_is_open_and_white_otherwise()
    {
        // The service has to be listening before the device is registered, so that the console
        // finds something to connect to. Leaving the block disposes it, which is how the
        // connection gets lost.
        using (var service = new FakeService(Ip, _console.Options.ServicePort))
        {
            var tile = RegisteredTile();
            // The connection opens after no fixed number of frames, so the test pumps until the
            // colour appears instead of stepping a set count.
            Assert.True(_console.Rig.PumpUntil(() => tile.m_SupervisorClientStatus!.Color == StreamTile.ConnectedTint));
        }
        // The service went away: the device is dropped, and registered again it has no service to reach.
        Assert.True(_console.Rig.PumpUntil(() => !_console.Registry.m_Clients.ContainsKey(Ip)));
        var again = RegisteredTile();
        // Red is neither of the two tints. Finding the white one afterwards proves that the
        // refresh wrote it and that it is not just a leftover start value.
        again.m_SupervisorClientStatus!.Color = Color.Red;
        OneSecond();
        Assert.Equal(StreamTile.NotConnectedTint, again.m_SupervisorClientStatus.Color);
    }

    [Fact]
    public void A_tile_of_an_unregistered_device_says_so_and_leaves_its_indicator_and_name_alone()
    {
        // The tile is made from the template directly, bypassing registration, so the registry has
        // no entry for the address it is given.
        var tile = ConsoleTemplates.Tile(_console.Assets, ConsoleTemplates.DefaultPicture()).Instantiate().GetComponent<StreamTile>()!;
        tile.m_DeviceIP = "127.0.0.99";
        // This text and the blue below are marker values: if the refresh or the rename touched
        // either control, the marker would be gone.
        tile.m_DeviceIPLabel!.Value = "as it was";
        tile.m_SupervisorClientStatus!.Color = Color.Blue;
        _console.Rig.Frames(2);

        tile.UpdateDeviceName("new name");
        OneSecond();

        Assert.Equal(StreamTile.NotRegisteredText, tile.m_ConnectionStatusText!.Value);
        Assert.Equal(Color.Blue, tile.m_SupervisorClientStatus.Color);
        Assert.Equal("as it was", tile.m_DeviceIPLabel.Value);
        // The name store is static and shared by the whole process, so this check also needs it to
        // be empty when the test begins.
        Assert.Empty(SupervisionManager.m_DeviceCustomNames);
    }

    [Fact]
    public void A_device_that_does_not_stream_shows_the_default_picture_again_within_a_second()
    {
        var tile = RegisteredTile();
        var picture = tile.m_TileImage!;
        // Label 40041 belongs to this tile's device; its last two digits match the end of the
        // address, 41. The chunks enter through the network's event, the way received datagrams
        // do.
        foreach (var chunk in Frames.Chunks(40041)) _console.Parts.Network.OnReceivedByteDataEvent.Invoke(chunk);
        Assert.True(_console.Rig.PumpUntil(() => picture.Texture != tile.m_DefaultTexture));

        // No more chunks arrive and the test never adds the address to Connected, so the next
        // refresh has to put the default picture back.
        OneSecond();

        Assert.Same(tile.m_DefaultTexture, picture.Texture);
    }

    [Fact]
    public void Random_datagrams_reach_every_decoder_without_harm_and_a_good_frame_still_shows()
    {
        var tile = RegisteredTile();
        // With a second device registered, the datagrams meet two decoders instead of one.
        _console.Register("127.0.0.42", "beta");
        _console.Rig.Frames(2);
        // The fixed seed gives the same datagrams on each run, so a failure can be repeated.
        var random = new Random(4242);
        var network = _console.Parts.Network;
        for (int i = 0; i < 300; i++)
        {
            // The upper bound is exclusive: lengths run from 0 to 1599 and include empty datagrams
            // and ones too short for the 4-byte label.
            var noise = new byte[random.Next(0, 1600)];
            random.NextBytes(noise);
            // Some carry this tile's label, so they get past the label check into the frame assembly.
            if (noise.Length >= 4 && i % 3 == 0) BitConverter.TryWriteBytes(noise.AsSpan(0, 4), 40041);
            network.OnReceivedByteDataEvent.Invoke(noise);
        }
        _console.Rig.Frames(3);

        // A complete frame follows the noise under the same label, so half-assembled rubbish must
        // not keep it from being shown.
        foreach (var chunk in Frames.Chunks(40041)) network.OnReceivedByteDataEvent.Invoke(chunk);
        Assert.True(_console.Rig.PumpUntil(() => tile.m_TileImage!.Texture != tile.m_DefaultTexture));
        // 64 is the width of the picture Frames.Chunks makes when no size is passed, so the
        // texture comes from the good frame.
        Assert.Equal(64, tile.m_TileImage!.Texture!.Width);
    }

    [Fact]
    public void Reset_drops_the_device_so_that_it_comes_back_with_a_new_connection_and_tile_at_its_next_announcement()
    {
        var tile = RegisteredTile();
        // The connection is fetched before the reset because its registry entry is gone
        // afterwards.
        var connection = _console.Registry.m_Clients[Ip].m_TcpClient!;

        tile.Reset();
        _console.Rig.Frames(1);

        Assert.False(connection.IsAlive);
        Assert.False(_console.Registry.m_Clients.ContainsKey(Ip));
        Assert.True(tile.SceneObject.IsDestroyed);
        Assert.False(_console.Registry.IsRegistered(Ip));

        // Registering the same address again plays the part of the next announcement. Comparing
        // references then shows that neither the tile nor the connection was reused.
        var again = RegisteredTile();
        Assert.NotSame(tile, again);
        Assert.NotSame(connection, _console.Registry.m_Clients[Ip].m_TcpClient);
    }

    [Fact]
    public void The_operator_renames_a_device_in_place_and_the_name_is_kept_by_the_announced_name()
    {
        var tile = RegisteredTile("tablet-7");
        Assert.Equal("tablet-7", tile.m_DeviceIPLabel!.Value);
        var editor = tile.SceneObject.GetComponent<InPlaceNameEditor>()!;

        editor.m_LabelButton!.Press();
        _console.Rig.Frames(1);
        Assert.True(editor.IsOpen);
        Assert.True(tile.m_TextInputField!.IsEditing);
        // Emptying the field keeps the typed text from being added to the old name; doing so
        // without notification avoids setting off the field's change handlers.
        tile.m_TextInputField.SetTextWithoutNotify(string.Empty);
        _console.Rig.Input.InputString = "Front desk";
        _console.Rig.Frames(1);
        // Enter is held for one frame to commit the edit and then released, so the following
        // frames do not see it as still pressed.
        _console.Rig.Input.Press(Key.Enter);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.Enter);
        _console.Rig.Frames(2);

        Assert.False(editor.IsOpen);
        Assert.Equal("Front desk", tile.m_DeviceIPLabel.Value);
        // The key is the announced name, not the address, and the file holds the same pair as one
        // line, announced name first, then a colon and the custom name.
        Assert.Equal("Front desk", SupervisionManager.m_DeviceCustomNames["tablet-7"]);
        Assert.Equal("tablet-7:Front desk" + Environment.NewLine, File.ReadAllText(_console.Options.NamesFile!));
    }
}
