/*
 * Exercises the selection, the quality requests tied to full screen, and the routing of pictures
 * between tiles and the full-screen image. Most state is read from the shared assets the console
 * publishes, such as the selected devices and the full-screen flag, and setting that flag to false
 * is how the tests go back to the mosaic. Tests about quality connect real stream peers before
 * registering the tiles and read the texts that arrive; the picture test instead feeds labelled
 * chunks straight into the network's receive event.
 */
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>The operator's selection and the full-screen view, with stand-in devices on loopback.</summary>
public class SelectionAndFullScreenTests : IDisposable
{
    private const string A = "127.0.0.21", B = "127.0.0.22";

    private readonly ConsoleFixture _console = new();

    public void Dispose() => _console.Dispose();

    private void RegisterBoth()
    {
        // A is registered before B, and the select-all test expects the selection in that order.
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        _console.Rig.Frames(2);
    }

    [Fact]
    public void Select_all_and_deselect_all_switch_toggles_and_the_selection_follows_them_once_each()
    {
        RegisterBoth();

        _console.Parts.SelectAll.Press();
        // Selecting all a second time must not add the devices again: the list stays [A, B] and
        // the count 2.
        _console.Manager.SelectAll();
        Assert.Equal([A, B], _console.Assets.Selected.Value.Select(r => r.m_IP));
        Assert.Equal(2, _console.Assets.SelectedDevicesCount.Value);
        Assert.True(_console.Controls(A).IsSelected && _console.Controls(B).IsSelected);

        _console.Parts.DeselectAll.Press();
        Assert.Empty(_console.Assets.Selected.Value);
        Assert.Equal(0, _console.Assets.SelectedDevicesCount.Value);

        // The operator's own toggle does the same for one tile.
        _console.Controls(B).Selection!.IsOn = true;
        // The comparison is with a newly built StreamClient, so it relies on equality by content:
        // address, tile and server node must all match.
        Assert.Equal(new StreamClient(B, _console.Tile(B), _console.Manager.m_StreamClients[B].m_ServerNode), Assert.Single(_console.Assets.Selected.Value));
        Assert.Equal(1, _console.Assets.SelectedDevicesCount.Value);
    }

    [Fact]
    public void A_tile_click_asks_for_the_better_picture_before_full_screen_and_the_mosaic_quality_after_it()
    {
        using var a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        using var b = new StreamPeer(B, _console.Options.ClientPort, _console.Options.ServerPort);
        ConnectStreams(a, b);
        RegisterBoth();
        // Whatever is queued for A when full screen switches on went out before it.
        _console.Assets.Fullscreen.OnValueChanged += () => _console.Parts.Network.SendToTarget("MARK " + _console.Assets.Fullscreen.Value, A);

        _console.Controls(A).Button!.Press();

        Assert.True(_console.Assets.Fullscreen.Value);
        Assert.Equal(A, _console.Assets.FullscreenDevice.Value);
        Assert.True(_console.Rig.PumpUntil(() => a.Texts.Contains("MARK True")));
        Assert.Equal(["UPDATE_QUALITY_MEDIUM", "MARK True"], a.Texts);

        _console.Assets.Fullscreen.Value = false;
        Assert.True(_console.Rig.PumpUntil(() => a.Texts.Contains("MARK False")));
        Assert.Equal(["UPDATE_QUALITY_MEDIUM", "MARK True", "UPDATE_QUALITY_ULTRA_LOW", "MARK False"], a.Texts);
        Assert.Empty(b.Texts);
    }

    [Fact]
    public void Without_automatic_quality_full_screen_sends_nothing()
    {
        // Turned off before the devices join and register, so no step of the test runs with
        // automatic quality on.
        _console.Assets.AutoQuality.Value = false;
        using var a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        using var b = new StreamPeer(B, _console.Options.ClientPort, _console.Options.ServerPort);
        ConnectStreams(a, b);
        RegisterBoth();

        _console.Controls(A).Button!.Press();
        _console.Assets.Fullscreen.Value = false;
        // Sent after both switches, this marker closes the list: when it is the only text A has,
        // neither switch sent anything.
        _console.Parts.Network.SendToTarget("MARK", A);

        Assert.True(_console.Rig.PumpUntil(() => a.Texts.Contains("MARK")));
        Assert.Equal(["MARK"], a.Texts);
    }

    [Fact]
    public void In_full_screen_the_tiles_freeze_and_only_the_chosen_device_reaches_the_full_screen_picture()
    {
        RegisterBoth();
        var network = _console.Parts.Network;
        var tileA = _console.Controls(A).Picture!;
        var tileB = _console.Controls(B).Picture!;
        var defaultPicture = tileA.Texture;
        Assert.NotNull(defaultPicture);

        _console.Controls(A).Button!.Press();
        var fullScreen = _console.Manager.m_FullscreenImage!;
        // Label 40022 belongs to B and 40021 to A. B's picture goes first and gets three frames to
        // show up wrongly; only then does A's arrive, so the image can't already be filled when B
        // is checked.
        foreach (var chunk in Frames.Chunks(40022)) network.OnReceivedByteDataEvent.Invoke(chunk);
        _console.Rig.Frames(3);
        Assert.Null(fullScreen.Texture);
        foreach (var chunk in Frames.Chunks(40021)) network.OnReceivedByteDataEvent.Invoke(chunk);
        Assert.True(_console.Rig.PumpUntil(() => fullScreen.Texture != null));

        Assert.Same(DecoderOf(A).ReceivedTexture, fullScreen.Texture);
        // The same texture object as before full screen means that the tile was not redrawn, even
        // for A, whose picture was decoded and shown large.
        Assert.Same(defaultPicture, tileA.Texture);
        Assert.Same(defaultPicture, tileB.Texture);

        // Back in the mosaic, each device's pictures go to its own tile.
        _console.Assets.Fullscreen.Value = false;
        foreach (var chunk in Frames.Chunks(40022)) network.OnReceivedByteDataEvent.Invoke(chunk);
        Assert.True(_console.Rig.PumpUntil(() => tileB.Texture != defaultPicture));
        Assert.Same(DecoderOf(B).ReceivedTexture, tileB.Texture);
        Assert.Same(defaultPicture, tileA.Texture);
    }

    private GameViewDecoder DecoderOf(string ip) => _console.Manager.m_StreamClients[ip].m_ServerNode!.GetComponent<GameViewDecoder>()!;

    /// <summary>Joins the stand-ins to the stream server and keeps them alive every frame.</summary>
    private void ConnectStreams(params StreamPeer[] peers)
    {
        // Handshakes repeat every frame, so a peer whose first request came too early still joins,
        // and none drops out during the test.
        foreach (var p in peers) _console.FrameWork.Add(p.Handshake);
        Assert.True(_console.Rig.PumpUntil(() => peers.All(p => _console.Assets.Connected.Value.Contains(p.Address))),
            "the stand-in devices did not join the stream server");
        Assert.Equal("Connected devices : " + peers.Length, _console.Assets.ConnectedDevicesText.Value);
    }
}
