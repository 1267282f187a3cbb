/*
 * Pins down the text format of the custom device names file and checks that a console reads it at
 * start, saves renames to it and survives a bad one. Most tests go through a ConsoleFixture
 * pointed at a file in a fresh temporary folder, then inspect tile labels, the file's text or the
 * static SupervisionManager.m_DeviceCustomNames. StartOver wraps that cycle for a single start,
 * while tests that restart the console or block its file manage the folder themselves. The last
 * theory leaves the console out and calls CustomDeviceNamesFile.Write and Read directly. Consoles
 * are disposed before their folder is deleted.
 */
using System.Text;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>The operator's device names and their file, read when the console starts.</summary>
public class CustomNamesTests
{
    private static string NewFolder() => Directory.CreateTempSubdirectory("orvane-names-").FullName;

    /// <summary>A console started over a names file of the given bytes; the names it read.</summary>
    private static Dictionary<string, string> StartOver(byte[]? content, Action<ConsoleFixture>? check = null)
    {
        var folder = NewFolder();
        try
        {
            var path = Path.Combine(folder, CustomDeviceNamesFile.FileName);
            // Null leaves the path without a file, as on a first start; an empty array creates an
            // empty file, which is a different case.
            if (content != null) File.WriteAllBytes(path, content);
            using var console = new ConsoleFixture(namesFile: path);
            // The callback runs while the console is alive and the folder exists, so anything it
            // needs from the file must be read inside it.
            check?.Invoke(console);
            // Copied because the dictionary is static: the result must not change when a later
            // console starts.
            return new Dictionary<string, string>(SupervisionManager.m_DeviceCustomNames);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each expected entry is written key=value. The first colon ends the key and a second one ends
    /// the value, so "tablet-1:Room:12:B" yields only "Room". A repeated key keeps its last value,
    /// a line without a colon is skipped, and an empty key or value still makes an entry.
    /// </summary>
    public static TheoryData<string, string[]> Files => new()
    {
        { "tablet-1:Front desk\ntablet-2:Lobby\n", ["tablet-1=Front desk", "tablet-2=Lobby"] },
        { "tablet-1:Front desk\r\ntablet-2:Lobby\r\n", ["tablet-1=Front desk", "tablet-2=Lobby"] },
        { "tablet-1:old\ntablet-1:new\n", ["tablet-1=new"] },
        { "no separator here\ntablet-2:kept\n\n", ["tablet-2=kept"] },
        { "tablet-1:Room:12:B\n", ["tablet-1=Room"] },
        { "tablet-1:\n:nameless device\n", ["tablet-1=", "=nameless device"] },
        { "tablet-1:Café ☕\n", ["tablet-1=Café ☕"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_names_file_is_read_line_by_line_at_start(string content, string[] expected)
    {
        var names = StartOver(Encoding.UTF8.GetBytes(content));
        // Both sides are sorted because a dictionary promises no enumeration order.
        Assert.Equal(expected.Order(), names.Select(n => n.Key + "=" + n.Value).Order());
    }

    [Fact]
    public void A_name_with_a_colon_is_stored_whole_and_comes_back_whole_after_a_restart()
    {
        var folder = NewFolder();
        try
        {
            var path = Path.Combine(folder, CustomDeviceNamesFile.FileName);
            // A block rather than a using declaration, so that the first console is gone before
            // the second opens the same file.
            using (var console = new ConsoleFixture(namesFile: path))
            {
                console.Register("127.0.0.51", "tablet-1");
                console.Register("127.0.0.52", "tablet-2");
                console.Rig.Frames(2);
                console.StreamTileOf("127.0.0.51").UpdateDeviceName("Room 12: window");
                console.StreamTileOf("127.0.0.52").UpdateDeviceName("Lobby");

                Assert.Equal("Room 12: window", console.StreamTileOf("127.0.0.51").m_DeviceIPLabel!.Value);
                // Read while the console still runs, so a rename has to reach the disk without
                // waiting for shutdown. The name's own colon becomes %3A, leaving one raw colon as
                // the separator.
                Assert.Equal("tablet-1:Room 12%3A window" + Environment.NewLine + "tablet-2:Lobby" + Environment.NewLine, File.ReadAllText(path));
            }

            using (var console = new ConsoleFixture(namesFile: path))
            {
                // The same device name at a new address: the custom name follows the announced
                // name, not the IP.
                console.Register("127.0.0.61", "tablet-1");
                console.Rig.Frames(2);
                Assert.Equal("Room 12: window", console.StreamTileOf("127.0.0.61").m_DeviceIPLabel!.Value);
                // tablet-2 has not registered with this console, so its entry can only come from
                // the file.
                Assert.Equal("Lobby", SupervisionManager.m_DeviceCustomNames["tablet-2"]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Two_devices_announcing_one_name_share_one_custom_name()
    {
        StartOver(null, console =>
        {
            console.Register("127.0.0.51", "kiosk");
            console.Register("127.0.0.52", "kiosk");
            console.Rig.Frames(2);
            console.StreamTileOf("127.0.0.51").UpdateDeviceName("Entrance");
            // Only the first tile was renamed; the second finds the name through the shared key
            // "kiosk" when it is told to display again.
            console.StreamTileOf("127.0.0.52").DisplayDeviceName();
            Assert.Equal("Entrance", console.StreamTileOf("127.0.0.52").m_DeviceIPLabel!.Value);
        });
    }

    [Fact]
    public void A_broken_names_file_leaves_the_names_it_cannot_read_out_and_the_console_working()
    {
        // The fixed seed repeats the same noise on each run, so a failure can be reproduced.
        var random = new Random(20261222);
        var noise = new byte[4096];
        random.NextBytes(noise);
        // A readable line followed by bytes that are not valid UTF-8: the damage must not cost the
        // entry before it.
        var invalidUtf8 = Encoding.UTF8.GetBytes("tablet-1:ok\n").Concat(new byte[] { 0xFF, 0xFE, (byte)':', 0xC3 }).ToArray();
        var oversized = new byte[CustomDeviceNamesFile.MaxFileBytes + 1];
        Array.Fill(oversized, (byte)'a');

        foreach (var content in new[] { noise, invalidUtf8, oversized })
        {
            StartOver(content, console =>
            {
                console.Register("127.0.0.51", "tablet-1");
                console.Rig.Frames(2);
                Assert.NotNull(console.TileObject("127.0.0.51"));
            });
        }
        Assert.Equal("ok", StartOver(invalidUtf8)["tablet-1"]);
        Assert.Empty(StartOver(oversized));

        // A folder where the file should be: nothing read, an error when saving, and the rename still shows.
        var folder = NewFolder();
        try
        {
            var path = Path.Combine(folder, CustomDeviceNamesFile.FileName);
            // A directory at the path makes opening it as a file fail whatever the user's rights,
            // which permission bits would not do for root.
            Directory.CreateDirectory(path);
            using var console = new ConsoleFixture(namesFile: path);
            console.Register("127.0.0.51", "tablet-1");
            console.Rig.Frames(2);
            console.StreamTileOf("127.0.0.51").UpdateDeviceName("Lobby");
            Assert.Equal("Lobby", console.StreamTileOf("127.0.0.51").m_DeviceIPLabel!.Value);
            Assert.True(console.Rig.Logs.HasError("Custom device names not written"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_device_name_holding_a_line_break_cannot_forge_entries_in_the_file_and_keeps_its_custom_name()
    {
        string? file = null;
        StartOver(null, console =>
        {
            // Written raw, this name would split into "evil", skipped for want of a colon, and
            // "victim:Owned:x", read back as victim named "Owned".
            console.Register("127.0.0.51", "evil\nvictim:Owned");
            console.Register("127.0.0.52", "tablet-2");
            console.Rig.Frames(2);
            console.StreamTileOf("127.0.0.51").UpdateDeviceName("x");
            console.StreamTileOf("127.0.0.52").UpdateDeviceName("Lobby");
            file = console.Options.NamesFile!;

            Assert.Equal("evil%0Avictim%3AOwned:x" + Environment.NewLine + "tablet-2:Lobby" + Environment.NewLine, File.ReadAllText(file));
        });

        // The first folder is already deleted, so the text asserted above is supplied again as
        // bytes to test the reading side.
        var names = StartOver(Encoding.UTF8.GetBytes("evil%0Avictim%3AOwned:x\ntablet-2:Lobby\n"));
        Assert.Equal(["evil\nvictim:Owned=x", "tablet-2=Lobby"], names.Select(n => n.Key + "=" + n.Value).Order());
    }

    // Announced names come from the network (ASCII, any byte below 128); custom names from the operator (any text).
    public static TheoryData<string, string> HostileNames => new()
    {
        { "a:b:c", "Room 12: window" },
        { "line\nbreak\r\nand\rreturn", "two\nlines" },
        { "100%", "%3A stays literal %25 too" },
        { "tab\tand\u0000nul", "x\u2028y\u2029z\u0085" },
        { "", ":" },
        { "%", "" },
        { "Register : 10.0.0.1 [forged]\nsim-1:", "VR-🎧" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Any_device_name_and_custom_name_come_back_whole_from_the_file_one_line_each(string device, string custom)
    {
        var folder = NewFolder();
        try
        {
            var path = Path.Combine(folder, CustomDeviceNamesFile.FileName);
            // The second, ordinary entry shows whether an awkward name spills into its neighbour's
            // line.
            var names = new Dictionary<string, string> { [device] = custom, ["tablet-2"] = "Lobby" };
            Assert.True(CustomDeviceNamesFile.Write(path, names));

            var lines = File.ReadAllText(path).Split(Environment.NewLine);
            // Two entries, each ended by a newline, split into three pieces with an empty last
            // one; an unescaped line break would add more.
            Assert.Equal(3, lines.Length);
            Assert.Equal("", lines[2]);
            // Just the separator may remain as a raw colon: an empty device name with the custom
            // name ":" is stored as ":%3A".
            Assert.All(lines[..2], l => Assert.Single(l, ':'));
            var back = new Dictionary<string, string>();
            CustomDeviceNamesFile.Read(path, back);
            // Custom text such as "%3A stays literal" must not come back as a colon, so the
            // percent sign has to survive the round trip too. Ordinal sorting keeps the comparison
            // independent of culture.
            Assert.Equal(names.OrderBy(n => n.Key, StringComparer.Ordinal), back.OrderBy(n => n.Key, StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
