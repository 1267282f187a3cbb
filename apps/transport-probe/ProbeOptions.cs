using System.Globalization;
using Engine;

namespace Qelvo.Probe;

/// <summary>What the probe was asked to do, from its command line and the environment.</summary>
internal sealed class ProbeOptions
{
    public enum ProbeRole
    {
        Server,
        Client,
        Watch,
    }

    public ProbeRole Role = ProbeRole.Client;
    public string Name = Environment.MachineName;
    public int ServerPort = 3333;
    public int ClientPort = 3334;
    public float ChatIntervalSeconds = 0.5f;
    public float DurationSeconds;
    public float FramesPerSecond = 60f;
    public bool ShowLog;

    private static CommandLine Describe() =>
        new CommandLine("transport-probe",
                "Runs one end of the stream transport and prints what happens, one line per event:\n"
                + "\"found IP\", \"lost IP\" (client), \"connected IP\", \"disconnected IP\" (server), \"received TEXT\",\n"
                + "and for --role watch \"announcement IP\" for every broadcast handshake heard on the client port.\n"
                + "A client says \"hello from NAME #N\" to the other clients every chat interval while connected.")
            .Value("role", "ORVANE_PROBE_ROLE", "client", "server, client or watch")
            .Value("name", "ORVANE_PROBE_NAME", Environment.MachineName, "name a client puts in what it says")
            .Value("server-port", "ORVANE_SERVER_PORT", "3333", "UDP port the server listens on")
            .Value("client-port", "ORVANE_CLIENT_PORT", "3334", "UDP port clients listen on")
            .Value("chat-interval", "ORVANE_PROBE_CHAT_INTERVAL", "0.5", "seconds between two things a client says (0: silent)")
            .Value("duration", "ORVANE_PROBE_DURATION", "0", "seconds to run (0: until stopped)")
            .Value("fps", "ORVANE_PROBE_FPS", "60", "frames per second of the scene")
            .Flag("show-log", "ORVANE_PROBE_SHOW_LOG", "also print the transport's own log lines");

    public static string HelpText => Describe().HelpText + string.Join(Environment.NewLine, NetworkSettings.HelpLines) + Environment.NewLine;

    /// <summary>Null with <paramref name="error"/> set on a bad option; <paramref name="help"/> when --help was asked.</summary>
    public static ProbeOptions? Parse(string[] args, out bool help, out string? error)
    {
        help = false;
        if (!NetworkSettings.TryApply(args, out var rest, out error)) return null;
        var line = Describe();
        if (!line.Parse(rest, out var lineError))
        {
            error = lineError;
            return null;
        }
        if (line.HelpRequested)
        {
            help = true;
            return null;
        }
        if (line.Rest.Count > 0)
        {
            error = $"unexpected argument {line.Rest[0]}";
            return null;
        }

        var o = new ProbeOptions { Name = line.Get("name") ?? Environment.MachineName, ShowLog = line.Has("show-log") };
        switch ((line.Get("role") ?? "client").ToLowerInvariant())
        {
            case "server": o.Role = ProbeRole.Server; break;
            case "client": o.Role = ProbeRole.Client; break;
            case "watch": o.Role = ProbeRole.Watch; break;
            default:
                error = "--role must be server, client or watch";
                return null;
        }
        if (!TryPort(line, "server-port", out o.ServerPort, out error)) return null;
        if (!TryPort(line, "client-port", out o.ClientPort, out error)) return null;
        if (!TrySeconds(line, "chat-interval", 0f, 3600f, out o.ChatIntervalSeconds, out error)) return null;
        if (!TrySeconds(line, "duration", 0f, 86400f, out o.DurationSeconds, out error)) return null;
        if (!TrySeconds(line, "fps", 1f, 1000f, out o.FramesPerSecond, out error)) return null;
        return o;
    }

    private static bool TryPort(CommandLine line, string name, out int port, out string? error)
    {
        error = null;
        if (int.TryParse(line.Get(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536) return true;
        error = $"--{name} must be a port number from 1 to 65535";
        return false;
    }

    private static bool TrySeconds(CommandLine line, string name, float min, float max, out float value, out string? error)
    {
        error = null;
        if (float.TryParse(line.Get(name), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max) return true;
        error = $"--{name} must be a number from {min} to {max}";
        return false;
    }
}
