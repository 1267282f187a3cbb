/*
 * Exercises DeviceGroups against real files: which assignments it accepts and saves, what it makes
 * of damaged lines, and what is left when the path cannot be written. xUnit builds a new instance
 * for each test, so each one gets its own temporary folder and log capture. A second DeviceGroups
 * on the same path plays the later run, and it knows the saved groups only after Load.
 */
using Engine;

namespace Orvane.Supervisor.Tests;

/// <summary>The operator's groups of devices and their file beside the custom names.</summary>
public class DeviceGroupsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-groups-").FullName;
    private readonly LogCapture _logs = new();

    private string FilePath => Path.Combine(_folder, DeviceGroups.FileName);

    public void Dispose()
    {
        _logs.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Groups_written_by_one_run_are_read_back_by_the_next_and_a_device_moves_when_grouped_again()
    {
        var first = new DeviceGroups(FilePath);
        Assert.True(first.Assign(["127.0.0.10", "127.0.0.11"], "  Room A "));
        // "=" separates address from name in the file and a line break ends the entry, so both are
        // taken out of the name: "Room B: back=row\n" is stored as "Room B: backrow", the same
        // group as the next call names.
        Assert.True(first.Assign(["127.0.0.12"], "Room B: back=row\n"));
        Assert.True(first.Assign(["127.0.0.11"], "Room B: backrow"));
        // False means nothing changed: the device is in Room A already, and a name of only white
        // space is refused without removing the group it has.
        Assert.False(first.Assign(["127.0.0.10"], "Room A"));
        Assert.False(first.Assign(["127.0.0.10"], " \t "));
        Assert.False(File.Exists(FilePath + ".tmp"));

        var next = new DeviceGroups(FilePath);
        next.Load();
        Assert.Equal(["Room A", "Room B: backrow"], next.Names);
        Assert.Equal("Room A", next.GroupOf("127.0.0.10"));
        Assert.Equal("Room B: backrow", next.GroupOf("127.0.0.11"));
        Assert.Equal("Room B: backrow", next.GroupOf("127.0.0.12"));
        Assert.Null(next.GroupOf("127.0.0.13"));
    }

    [Fact]
    public void A_broken_line_is_skipped_with_a_log_line_and_the_rest_is_kept()
    {
        File.WriteAllText(FilePath,
            "127.0.0.10=Room A\r\n"
            + "garbage without separator\n"
            + "127.0.0.300=Room A\n"
            + "127.0.0.11=\n"
            + "\n"
            + "127.0.0.12=Room B\n"
            + "fe80::1=Room B\n"
            + "\u0000\u00ff\u0001=x\n"
            + "127.0.0.13=Room=C\n");
        var groups = new DeviceGroups(FilePath);
        groups.Load();

        Assert.Equal("Room A", groups.GroupOf("127.0.0.10"));
        Assert.Equal("Room B", groups.GroupOf("127.0.0.12"));
        Assert.Equal("RoomC", groups.GroupOf("127.0.0.13"));
        Assert.Null(groups.GroupOf("127.0.0.11"));
        var skipped = _logs.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Device groups : line", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.Equal(5, skipped.Length);
        Assert.Contains(skipped, t => t.StartsWith("Device groups : line 2 of", StringComparison.Ordinal));
        Assert.Contains(skipped, t => t.StartsWith("Device groups : line 4 of", StringComparison.Ordinal) && t.EndsWith("no group name", StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_file_means_no_groups_and_an_unwritable_one_keeps_the_groups_in_memory()
    {
        var none = new DeviceGroups(FilePath);
        none.Load();
        Assert.Empty(none.Names);

        // A folder where the file should be: the write fails, is logged, and the group stays.
        var blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(blocked);
        var groups = new DeviceGroups(blocked);
        // True reports that the grouping changed, not that it reached the disk.
        Assert.True(groups.Assign(["127.0.0.10"], "Room A"));
        Assert.Equal("Room A", groups.GroupOf("127.0.0.10"));
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Device groups not written to " + blocked, StringComparison.Ordinal));
    }
}
