/*
 * Builds a small device tree on disk, runs LinuxCameras.List and RegisterAll over it, and checks
 * the nodes, the registered devices and the log lines. Node writes one device and its link, and
 * each test lays out its tree before the first call that reads it. LaptopWithTwoUsbCameras and
 * LaptopNodes are the input and the expected result of the same layout, so a change to one needs
 * the matching change to the other. Engine state and the log event outlive a test, so both are put
 * back around each one.
 */
using System.Collections.Concurrent;

namespace Engine.Tests;

/// <summary>
/// The V4L2 device list, read from a made-up /sys/class/video4linux in a temp folder laid out as the kernel lays it
/// out (links to the devices' folders, each with "name" and "index"), and its registration as cameras.
/// </summary>
public sealed class LinuxCameraListTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-v4l2-").FullName;
    /// <summary>
    /// Filled by the log handler; a concurrent queue also takes lines logged from another thread.
    /// The level is kept because one test counts warnings only.
    /// </summary>
    private readonly ConcurrentQueue<(string Text, LogLevel Level)> _lines = new();

    public LinuxCameraListTests()
    {
        EngineState.ResetAll();
        Log.MessageReceived += Collect;
    }

    public void Dispose()
    {
        // Unhooked before the reset, so nothing logged from here on reaches this finished test.
        Log.MessageReceived -= Collect;
        EngineState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    private void Collect(string message, string stackTrace, LogLevel level) => _lines.Enqueue((message, level));

    /// <summary>
    /// Only a path: the folder comes into being with the first Node call, which lets a test leave
    /// it missing.
    /// </summary>
    private string Root => Path.Combine(_dir, "video4linux");

    /// <summary>Adds a node: a device folder with the files given (null leaves one out) and the class's link to it.</summary>
    private void Node(string entry, string? name, string? index)
    {
        var device = Path.Combine(_dir, "devices", entry);
        Directory.CreateDirectory(device);
        if (name != null) File.WriteAllText(Path.Combine(device, "name"), name);
        if (index != null) File.WriteAllText(Path.Combine(device, "index"), index);
        Directory.CreateDirectory(Root);
        // Creating a link that already exists throws, so an entry name can be used only once per
        // test.
        Directory.CreateSymbolicLink(Path.Combine(Root, entry), device);
    }

    /// <summary>Two webcams of one model (each with its metadata node), a front one, a nameless one, and entries that are no video nodes.</summary>
    private void LaptopWithTwoUsbCameras()
    {
        // Nodes with index 1 (video1, video3) are the metadata nodes and must vanish from the
        // list, while video10 shows that a missing index file does not exclude a node. It is also
        // created before video2, so creation order cannot pass for node order.
        Node("video0", "Integrated Camera: Integrated C\n", "0\n");
        Node("video1", "Integrated Camera: Integrated C\n", "1\n");
        Node("video10", "USB Front Camera\n", null);
        Node("video2", "HD Webcam C270\n", "0\n");
        Node("video3", "HD Webcam C270\n", "1\n");
        Node("video4", "HD Webcam C270\n", "0\n");
        Node("video5", null, "0\n");
        // From here on no entry is "video" followed by a plain number: the number is missing, not
        // numeric, behind another prefix, or negative. Each has index 0, so only the entry name
        // can rule it out.
        Node("video", "No number\n", "0\n");
        Node("videoX", "Not a node\n", "0\n");
        Node("vbi0", "Teletext\n", "0\n");
        Node("video-1", "Negative\n", "0\n");
    }

    /// <summary>
    /// Ordered by number, where a text sort would put video10 before video2. The second "HD Webcam
    /// C270" gets its node name appended to stay unique, the nameless node falls back to "video5",
    /// and the line feeds at the ends of the name files are gone.
    /// </summary>
    private static readonly LinuxCameras.Node[] LaptopNodes =
    {
        new(0, "Integrated Camera: Integrated C", false),
        new(2, "HD Webcam C270", false),
        new(4, "HD Webcam C270 (video4)", false),
        new(5, "video5", false),
        new(10, "USB Front Camera", true),
    };

    [Fact]
    public void Capture_nodes_are_listed_in_node_order_with_their_names_and_metadata_nodes_left_out()
    {
        LaptopWithTwoUsbCameras();

        Assert.Equal(LaptopNodes, LinuxCameras.List(Root));
        Assert.Equal("/dev/video10", LinuxCameras.List(Root)[^1].DevicePath);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("a file")]
    public void A_missing_or_empty_device_folder_lists_no_camera_and_registers_none(string kind)
    {
        // "missing" has no case on purpose: Root is then never created.
        switch (kind)
        {
            case "empty": Directory.CreateDirectory(Root); break;
            case "a file": File.WriteAllText(Root, "not a folder"); break;
        }

        Assert.Empty(LinuxCameras.List(Root));
        Assert.Empty(LinuxCameras.RegisterAll(Root));
        // The test pattern camera is there without any registration, so an empty result still
        // leaves one device.
        Assert.Equal([TestPatternCamera.DeviceName], WebCamTexture.Devices.Select(d => d.Name));
        Assert.Contains(_lines, l => l.Text == $"webcam: no V4L2 capture device under {Root}");
    }

    [Fact]
    public void Name_and_index_files_of_random_bytes_give_printable_names_of_bounded_length()
    {
        var random = new Random(5150);
        for (int i = 0; i < 40; i++)
        {
            // The length runs from 0 to 599, so empty names and names far over the limit can both
            // occur. The fixed seed repeats the same files on every run.
            var bytes = new byte[random.Next(0, 600)];
            random.NextBytes(bytes);
            // Even nodes get index "0", so there are capture nodes to list. Of the odd ones, 1, 5,
            // 9 and so on get random bytes as their index below, and 3, 7, 11 and so on get no
            // index file.
            Node("video" + i, null, i % 2 == 0 ? "0" : null);
            var device = Path.Combine(_dir, "devices", "video" + i);
            File.WriteAllBytes(Path.Combine(device, "name"), bytes);
            if (i % 4 == 1) File.WriteAllBytes(Path.Combine(device, "index"), bytes);
        }

        var nodes = LinuxCameras.List(Root);

        Assert.NotEmpty(nodes);
        Assert.All(nodes, n =>
        {
            Assert.False(string.IsNullOrWhiteSpace(n.Name));
            Assert.DoesNotContain(n.Name, char.IsControl);
            // 128 characters for the name itself plus 10 for the longest suffix that keeps equal
            // names apart, 138 in all.
            Assert.True(n.Name.Length <= 128 + " (video39)".Length, n.Name);
        });
        Assert.Equal(nodes.Count, nodes.Select(n => n.Name).Distinct().Count());
    }

    [Fact]
    public void Registering_lists_every_capture_node_after_the_test_pattern_once_or_none_when_OpenCV_cannot_load()
    {
        LaptopWithTwoUsbCameras();

        var cameras = LinuxCameras.RegisterAll(Root);
        // The second call returns only what it newly registers, which is nothing; without OpenCV
        // both calls return nothing, so this check holds in either branch below.
        var again = LinuxCameras.RegisterAll(Root);

        Assert.Empty(again);
        var devices = WebCamTexture.Devices;
        // Whether the native library loads depends on the machine, so each outcome has its own
        // expectations and the test is never skipped.
        if (OpenCvLibrary.TryLoad(out var reason))
        {
            Assert.Equal(LaptopNodes.Select(n => n.Name), cameras.Select(c => c.Name));
            Assert.Equal(LaptopNodes.Select(n => n.DevicePath), cameras.Select(c => c.Source));
            Assert.Equal([new WebCamDevice(TestPatternCamera.DeviceName, false), .. LaptopNodes.Select(n => new WebCamDevice(n.Name, n.IsFrontFacing))], devices);
            Assert.Contains(_lines, l => l.Text == "webcam: capture device /dev/video4 \"HD Webcam C270 (video4)\"");
        }
        else
        {
            Assert.Empty(cameras);
            Assert.Equal([TestPatternCamera.DeviceName], devices.Select(d => d.Name));
            // Two warnings, one for each RegisterAll call, both ending in the loader's own reason.
            Assert.Equal(2, _lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("webcam: OpenCV's native library (libOpenCvSharpExtern.so) cannot load") && l.Text.EndsWith(reason)));
        }
    }
}
