using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.ActionsDemo;

/// <summary>The demo's command line; every option can also come from the environment.</summary>
public sealed record ActionsDemoOptions
{
    /// <summary>Where this demo's broadcasts go unless told otherwise: it talks to peers on this machine only.</summary>
    public static readonly System.Net.IPAddress DefaultBroadcastAddress = System.Net.IPAddress.Loopback;

    /// <summary>This peer also hosts the action server.</summary>
    public bool Server { get; init; }

    public string ServerIP { get; init; } = "127.0.0.1";

    /// <summary>UDP port of the commands; the server's TCP port is the next one.</summary>
    public int Port { get; init; } = 2389;

    public string Name { get; init; } = "peer " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keys pressed one by one once connected.</summary>
    public IReadOnlyList<Key> Press { get; init; } = Array.Empty<Key>();

    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 800;
    public int Height { get; init; } = 500;

    private static CommandLine Describe() =>
        new CommandLine("ActionsDemo",
                "One peer of the network actions: a shared cube whose colour, caption and place change by remote\n"
                + "calls. Every key sends a command to the action server, which pushes it back to every peer, the\n"
                + "sender included. Run one peer with --server and more without it.\n"
                + "Keys: " + PeerKeys.Help)
            .Flag("server", "ORVANE_ACTIONS_SERVER", "this peer also hosts the action server")
            .Value("server-ip", "ORVANE_ACTIONS_SERVER_IP", "127.0.0.1", "IPv4 address of the peer hosting the server")
            .Value("port", "ORVANE_ACTIONS_PORT", "2389", "UDP port of the commands; the server's TCP port is the next one")
            .Value("name", "ORVANE_ACTIONS_NAME", null, "name of this peer in its window and its texts (default: peer and the process id)")
            .Value("press", "ORVANE_ACTIONS_PRESS", null, "keys to press once connected, comma-separated (e.g. R,Right,T)")
            .Value("frames", "ORVANE_ACTIONS_FRAMES", "0", "quit after this many frames (0: run until Esc or the window closes)")
            .Value("screenshot", "ORVANE_ACTIONS_SCREENSHOT", null, "write a PNG of the window to this path when the run ends")
            .Value("width", "ORVANE_ACTIONS_WIDTH", "800", "window width in pixels")
            .Value("height", "ORVANE_ACTIONS_HEIGHT", "500", "window height in pixels");

    public static string HelpText =>
        Describe().HelpText + string.Join(Environment.NewLine, NetworkSettings.HelpLines) + Environment.NewLine
        + $"  (this demo broadcasts to {DefaultBroadcastAddress} unless told otherwise)" + Environment.NewLine;

    /// <summary>The options, or null with the reason in <paramref name="error"/> (or <paramref name="help"/> set).</summary>
    public static ActionsDemoOptions? Parse(string[] args, out bool help, out string error)
    {
        help = false;
        var line = Describe();
        if (!line.Parse(args, out error)) return null;
        if (line.HelpRequested)
        {
            help = true;
            return null;
        }
        if (line.Rest.Count > 0)
        {
            error = $"unexpected argument \"{line.Rest[0]}\"";
            return null;
        }
        var ip = line.Get("server-ip") ?? string.Empty;
        if (!NetworkSettings.TryParseIPv4(ip, out _))
        {
            error = $"--server-ip: \"{ip}\" is not an IPv4 address";
            return null;
        }
        if (!TryInt(line, "port", 1, 65534, out int port, ref error)
            || !TryInt(line, "frames", 0, int.MaxValue, out int frames, ref error)
            || !TryInt(line, "width", 320, 16384, out int width, ref error)
            || !TryInt(line, "height", 240, 16384, out int height, ref error))
            return null;
        var keys = new List<Key>();
        foreach (var word in (line.Get("press") ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!TryKey(word, out var key))
            {
                error = $"--press: \"{word}\" is not one of the demo's keys ({PeerKeys.Help})";
                return null;
            }
            keys.Add(key);
        }
        var name = line.Get("name");
        var screenshot = line.Get("screenshot");
        return new ActionsDemoOptions
        {
            Server = line.Has("server"),
            ServerIP = ip.Trim(),
            Port = port,
            Name = string.IsNullOrWhiteSpace(name) ? new ActionsDemoOptions().Name : name.Trim(),
            Press = keys,
            Frames = frames,
            Screenshot = string.IsNullOrWhiteSpace(screenshot) ? null : screenshot,
            Width = width,
            Height = height,
        };
    }

    /// <summary>A key of the demo by its name; a digit stands for its number key.</summary>
    public static bool TryKey(string word, out Key key)
    {
        key = Key.None;
        if (word.Length == 1 && word[0] is >= '1' and <= '9') key = Key.Alpha0 + (word[0] - '0');
        else if (!Enum.TryParse(word, ignoreCase: true, out key) || int.TryParse(word, out _)) return false;
        return Array.IndexOf(PeerKeys.Keys, key) >= 0;
    }

    private static bool TryInt(CommandLine line, string name, int min, int max, out int value, ref string error)
    {
        var text = line.Get(name);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        error = $"--{name} needs a whole number from {min} to {max}, not \"{text}\"";
        return false;
    }
}
