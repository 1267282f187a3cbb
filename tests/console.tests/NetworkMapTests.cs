/*
 * Runs the console with a network map file and follows tiles as devices register and leave.
 * MapFile writes the map to a temporary path, which ConsoleFixture receives when it is built, so
 * the file must be created first; the using declarations then dispose of the console before the
 * file. The tests register and drop devices by address and compare tile identity, status text and
 * selection. The last test needs no scene and checks only how the command line is parsed.
 */
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// The network map on the real console scene: expected devices that are not registered get
/// offline tiles that come alive in place and go back offline; devices the map does not list are
/// marked; a map that does not load leaves the wall as it is without one.
/// </summary>
public class NetworkMapTests
{
    /// <summary>
    /// The first two are listed in TwoDevices; Stranger is not, which is what gets it marked.
    /// </summary>
    private const string Known = "127.0.0.21", Missing = "127.0.0.22", Stranger = "127.0.0.23";

    /// <summary>A map file that exists before the console is built (its registry reads it on the first frame).</summary>
    private sealed class MapFile : IDisposable
    {
        /// <summary>
        /// With null content no file is written, so Path names a file that does not exist, one of
        /// the cases tested below.
        /// </summary>
        public MapFile(string? content)
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvane-network-map-" + Guid.NewGuid().ToString("N") + ".json");
            if (content != null) File.WriteAllText(Path, content);
        }

        public string Path { get; }

        /// <summary>
        /// File.Delete accepts a path with no file behind it, so the null case needs no check here.
        /// </summary>
        public void Dispose() => File.Delete(Path);
    }

    private const string TwoDevices = """
        { "m_SupervisionConfigurations": [
            { "IP": "127.0.0.21", "AttributedPort": "40021" },
            { "IP": "127.0.0.22", "AttributedPort": "40022" },
            { "IP": "127.0.0.21", "AttributedPort": "40021" },
            { "IP": "not an address", "AttributedPort": "1" } ] }
        """;

    [Fact]
    public void An_expected_device_s_tile_is_offline_comes_alive_in_place_and_goes_offline_again_when_it_leaves()
    {
        using var map = new MapFile(TwoDevices);
        using var console = new ConsoleFixture(networkMap: map.Path);
        var manager = console.Manager;
        console.Rig.Frames(2);

        // Both expected devices have tiles before any announcement, the duplicate and the bad line give none.
        Assert.Equal([Known, Missing], manager.m_StreamClients.Keys.Order());
        // Tile and object are kept from before the registration, so the Assert.Same checks below
        // can tell a tile updated in place from one built anew.
        var tile = console.StreamTileOf(Known);
        var tileObject = console.Tile(Known);
        Assert.True(tile.IsOffline);
        Assert.Equal("Offline, never seen", tile.StatusText());
        Assert.Equal(Known, tile.m_DeviceIPLabel!.Value);
        Assert.Null(console.Controls(Known).Picture!.Texture);
        Assert.False(console.Controls(Known).Selection!.Interactable);
        Assert.False(console.Controls(Known).Button!.Interactable);
        console.Parts.SelectAll.Press();
        // Select all passes over offline tiles: it selects none of the two here, and one after
        // Known has registered.
        Assert.Equal(0, console.Assets.SelectedDevicesCount.Value);

        console.Register(Known, "tablet-21");
        console.Rig.Frames(2);
        Assert.Same(tileObject, console.Tile(Known));
        Assert.False(tile.IsOffline);
        Assert.Equal("tablet-21", tile.m_DeviceIPLabel.Value);
        Assert.Equal("Ready to start application", tile.StatusText());
        Assert.True(console.Controls(Known).Selection!.Interactable);
        Assert.Same(tile.m_DefaultTexture, console.Controls(Known).Picture!.Texture);
        console.Parts.SelectAll.Press();
        Assert.Equal(1, console.Assets.SelectedDevicesCount.Value);

        // It leaves: the tile stays, offline, deselected, with how long ago it was seen.
        console.Drop(Known);
        console.Rig.Frames(1);
        // The age is shown in whole minutes, so 75 seconds read as "1 min ago". The frame before
        // lets the console notice the departure before time moves on.
        console.Rig.Clock!.Advance(75);
        console.Rig.Frames(2);
        Assert.Same(tileObject, console.Tile(Known));
        Assert.False(tileObject.IsDestroyed);
        Assert.Equal(0, console.Assets.SelectedDevicesCount.Value);
        Assert.Equal("Offline, last seen 1 min ago", tile.StatusText());
        // The announced name outlives the connection; the tile does not fall back to the address
        // it showed at first.
        Assert.Equal("tablet-21", tile.m_DeviceIPLabel.Value);
        Assert.Equal("Offline, never seen", console.StreamTileOf(Missing).StatusText());

        // "Only show online devices" hides both offline tiles.
        console.Parts.MosaicBar.OnlyOnline.IsOn = true;
        console.Rig.Frames(1);
        Assert.False(tileObject.ActiveSelf);
        // Hidden tiles still count in the total, so two offline devices give "0 of 2" and not "0
        // of 0".
        Assert.Equal("0 of 2", console.Parts.MosaicBar.View.CountText);
    }

    [Fact]
    public void A_device_the_map_does_not_list_is_shown_and_marked_and_leaves_as_before()
    {
        using var map = new MapFile(TwoDevices);
        using var console = new ConsoleFixture(networkMap: map.Path);
        console.Register(Stranger, "visitor");
        console.Rig.Frames(2);
        var tile = console.StreamTileOf(Stranger);
        Assert.Equal("Ready to start application\n" + StreamTile.NotInNetworkMapText, tile.StatusText());
        // Two offline tiles from the map plus the visitor's own.
        Assert.Equal(3, console.Manager.m_StreamClients.Count);

        console.Drop(Stranger);
        console.Rig.Frames(2);
        Assert.False(console.Manager.m_StreamClients.ContainsKey(Stranger));
        // An unlisted device has no offline state to return to, so its tile is destroyed, unlike
        // that of an expected device.
        Assert.True(tile.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Four ways to end up without a usable map: broken JSON, an empty list, a missing list and a
    /// missing file. Each must behave like a console with no map.
    /// </summary>
    public static TheoryData<string?> MapsThatDoNotLoad => new()
    {
        "{ not json",
        """{ "m_SupervisionConfigurations": [] }""",
        """{ "other": 1 }""",
        null, // no file at all
    };

    [Theory]
    [MemberData(nameof(MapsThatDoNotLoad))]
    public void A_map_that_does_not_load_leaves_registered_devices_shown_and_unmarked(string? content)
    {
        using var map = new MapFile(content);
        using var console = new ConsoleFixture(networkMap: map.Path);
        console.Register(Known, "tablet-21");
        console.Rig.Frames(2);

        Assert.Equal([Known], console.Manager.m_StreamClients.Keys);
        // The exact text matters: with a map loaded, an unlisted device would carry a second line
        // with the mark.
        Assert.Equal("Ready to start application", console.StreamTileOf(Known).StatusText());
        console.Drop(Known);
        console.Rig.Frames(2);
        Assert.Empty(console.Manager.m_StreamClients);
    }

    [Fact]
    public void The_command_line_names_the_map_file_and_rejects_a_bad_budget()
    {
        var o = ConsoleOptions.Parse(["--network-map", "/etc/site/map.json", "--quality-budget", "12.5"], out _, out var error);
        Assert.Null(error);
        Assert.Equal("/etc/site/map.json", o!.NetworkMap);
        Assert.Equal(12.5f, o.QualityBudgetMegabits);
        // Without arguments the map comes from the service, so the option replaces a default and
        // does not fill a gap.
        Assert.Equal(ConsoleOptions.NetworkMapFromService, ConsoleOptions.Parse([], out _, out _)!.NetworkMap);
        // A value that is not a number yields null options, and the error names the option at
        // fault.
        Assert.Null(ConsoleOptions.Parse(["--quality-budget", "lots"], out _, out error));
        Assert.Contains("--quality-budget", error);
    }
}
