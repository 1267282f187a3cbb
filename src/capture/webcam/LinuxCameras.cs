using System.Text;

namespace Engine;

/// <summary>
/// The machine's V4L2 capture devices, as the kernel lists them under /sys/class/video4linux, and their registration
/// with <see cref="WebCamTexture"/>. Nothing is registered by itself: an application that wants real cameras calls
/// <see cref="RegisterAll"/>.
/// </summary>
public static class LinuxCameras
{
    public const string SysfsRoot = "/sys/class/video4linux";

    // The kernel keeps a device name under 32 bytes; a broken or foreign file cannot make us read more.
    private const int MaxNameChars = 128;

    /// <summary>One capture node: /dev/video<see cref="Index"/>.</summary>
    public readonly record struct Node(int Index, string Name, bool IsFrontFacing)
    {
        public string DevicePath => "/dev/video" + Index;
    }

    /// <summary>
    /// The capture nodes under <paramref name="root"/> in node order. A driver gives one camera further nodes (its
    /// metadata stream) with an "index" other than 0; those are left out. A name met before gets its node's name
    /// added, so every camera can be chosen by name. A missing or unreadable folder lists nothing.
    /// </summary>
    public static IReadOnlyList<Node> List(string root = SysfsRoot)
    {
        var found = new List<(int Index, string Folder)>();
        try
        {
            if (!Directory.Exists(root))
                return [];
            // The entries are links to the devices' folders.
            foreach (var entry in Directory.EnumerateFileSystemEntries(root))
            {
                var leaf = Path.GetFileName(entry);
                if (leaf.StartsWith("video", StringComparison.Ordinal) && leaf.Length > 5 && leaf.AsSpan(5).IndexOfAnyExceptInRange('0', '9') < 0
                    && int.TryParse(leaf.AsSpan(5), out int index))
                    found.Add((index, entry));
            }
        }
        catch (Exception e)
        {
            Log.Warning($"webcam: cannot list {root}: {e.Message}");
            return [];
        }

        found.Sort((a, b) => a.Index.CompareTo(b.Index));
        var nodes = new List<Node>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (index, folder) in found)
        {
            var nodeIndex = ReadText(Path.Combine(folder, "index"));
            if (nodeIndex != null && nodeIndex != "0")
                continue;
            var name = ReadText(Path.Combine(folder, "name"));
            if (string.IsNullOrEmpty(name))
                name = "video" + index;
            if (!names.Add(name))
            {
                name += $" (video{index})";
                names.Add(name);
            }
            nodes.Add(new Node(index, name, IsFrontName(name)));
        }
        return nodes;
    }

    /// <summary>
    /// Registers one <see cref="OpenCvCamera"/> per capture node with <see cref="WebCamTexture"/>, after the test pattern,
    /// and returns them. When OpenCV's native library cannot load, says so once and registers none, so only the test
    /// pattern stays. A node whose name is already listed (an earlier call) is not added again.
    /// </summary>
    public static IReadOnlyList<OpenCvCamera> RegisterAll(string root = SysfsRoot)
    {
        if (!OperatingSystem.IsLinux())
            return [];
        var nodes = List(root);
        if (nodes.Count == 0)
        {
            Log.Info($"webcam: no V4L2 capture device under {root}");
            return [];
        }
        if (!OpenCvLibrary.TryLoad(out var reason))
        {
            Log.Warning($"webcam: OpenCV's native library (libOpenCvSharpExtern.so) cannot load, so {nodes.Count} V4L2 device(s) stay unlisted and only the test pattern is offered: {reason}");
            return [];
        }

        var listed = new HashSet<string>(WebCamTexture.Devices.Select(d => d.Name), StringComparer.Ordinal);
        var cameras = new List<OpenCvCamera>();
        foreach (var node in nodes)
        {
            if (!listed.Add(node.Name))
                continue;
            var camera = new OpenCvCamera(node.Name, node.Index, node.IsFrontFacing);
            WebCamTexture.AddDevice(camera);
            cameras.Add(camera);
            Log.Info($"webcam: capture device {node.DevicePath} \"{node.Name}\"");
        }
        return cameras;
    }

    /// <summary>Desktop cameras face the user but are not "front" cameras; only a name that says so makes one.</summary>
    private static bool IsFrontName(string name) => name.Contains("front", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file's first line, without control characters; null when it cannot be read.</summary>
    private static string? ReadText(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var reader = new StreamReader(path, Encoding.UTF8);
            var buffer = new char[MaxNameChars];
            int length = reader.ReadBlock(buffer, 0, buffer.Length);
            var text = new StringBuilder(length);
            foreach (char c in buffer.AsSpan(0, length))
            {
                if (c == '\n')
                    break;
                if (!char.IsControl(c))
                    text.Append(c);
            }
            return text.ToString().Trim();
        }
        catch (Exception e)
        {
            Log.Warning($"webcam: cannot read {path}: {e.Message}");
            return null;
        }
    }
}
