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

    internal static CommandLine Describe() =>
        new CommandLine("ActionsDemo",
                "One peer of the network actions: a shared cube whose colour, caption and place change by remote\n"
                + "calls. Every key sends a command to the action server, which pushes it back to every peer, the\n"
                + "sender included. Run one peer with --server and more without it.\n"
                + "Keys: " + PeerKeys.Help)
            .Flag("server", "ORVANE_ACTIONS_SERVER", "this peer also hosts the action server")
            .Value("server-ip", "ORVANE_ACTIONS_SERVER_IP", "127.0.0.1", "IPv4 address of the peer hosting the server", "ADDRESS")
            .Value("port", "ORVANE_ACTIONS_PORT", "2389", "UDP port of the commands; the server's TCP port is the next one", "PORT")
            .Value("name", "ORVANE_ACTIONS_NAME", null, "name of this peer in its window and its texts (default: peer and the process id)", "NAME")
            .Value("press", "ORVANE_ACTIONS_PRESS", null, "keys to press once connected, comma-separated (e.g. R,Right,T)", "KEYS")
            .Value("frames", "ORVANE_ACTIONS_FRAMES", "0", "quit after this many frames (0: run until Esc or the window closes)", "N")
            .Value("screenshot", "ORVANE_ACTIONS_SCREENSHOT", null, "write a PNG of the window to this path when the run ends", "FILE")
            .Value("width", "ORVANE_ACTIONS_WIDTH", "800", "window width in pixels", "N")
            .Value("height", "ORVANE_ACTIONS_HEIGHT", "500", "window height in pixels", "N")
            // Nothing here needs to reach beyond this machine: loopback unless the command line or the environment says otherwise.
            .NetworkAddresses(DefaultBroadcastAddress);

    public static string HelpText => Describe().HelpText;

    /// <summary>The options, or null with the reason in <paramref name="error"/> (or <paramref name="help"/> set).</summary>
    public static ActionsDemoOptions? Parse(string[] args, out bool help, out string error) => Describe().Read(args, Read, out help, out error);

    internal static ActionsDemoOptions? Read(CommandLine line, out string error)
    {
        if (!line.TryAddress("server-ip", out var ip, out error)
            || !line.TryInt("port", 1, 65534, out int port, out error)
            || !line.TryInt("frames", 0, int.MaxValue, out int frames, out error)
            || !line.TryInt("width", 320, 16384, out int width, out error)
            || !line.TryInt("height", 240, 16384, out int height, out error))
            return null;
        if (ip == null)
        {
            error = "--server-ip needs an IPv4 address";
            return null;
        }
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
            ServerIP = ip.ToString(),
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
}
