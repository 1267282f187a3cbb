/*
 * Turns the probe's command line and environment into a typed object. Describe declares the
 * options with their variables, defaults and help texts, and Read takes the values from the
 * resulting CommandLine and checks their ranges. Parse joins the two for callers that want the
 * help flag and error text back, while the probe's program passes both to Start. Several defaults
 * stand in the field initializers as well as in Describe, so a change belongs in both places.
 */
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

    internal static CommandLine Describe() =>
        new CommandLine("transport-probe",
                "Runs one end of the stream transport and prints what happens, one line per event:\n"
                + "\"found IP\", \"lost IP\" (client), \"connected IP\", \"disconnected IP\" (server), \"received TEXT\",\n"
                + "and for --role watch \"announcement IP\" for every broadcast handshake heard on the client port.\n"
                + "A client says \"hello from NAME #N\" to the other clients every chat interval while connected.")
            .Value("role", "ORVANE_PROBE_ROLE", "client", "server, client or watch", "ROLE")
            .Value("name", "ORVANE_PROBE_NAME", Environment.MachineName, "name a client puts in what it says", "NAME")
            .ServerPortOption("UDP port the server listens on")
            .ClientPortOption("UDP port clients listen on")
            .NetworkAddresses()
            .Value("chat-interval", "ORVANE_PROBE_CHAT_INTERVAL", "0.5", "seconds between two things a client says (0: silent)", "SECONDS")
            .Value("duration", "ORVANE_PROBE_DURATION", "0", "seconds to run (0: until stopped)", "SECONDS")
            .Value("fps", "ORVANE_PROBE_FPS", "60", "frames per second of the scene", "N")
            .Flag("show-log", "ORVANE_PROBE_SHOW_LOG", "also print the transport's own log lines");

    public static string HelpText => Describe().HelpText;

    /// <summary>Null with <paramref name="error"/> set on a bad option; <paramref name="help"/> when --help or --version was asked.</summary>
    public static ProbeOptions? Parse(string[] args, out bool help, out string error) => Describe().Read(args, Read, out help, out error);

    /// <summary>
    /// Returns null at the first option that fails, with that option's error.
    /// </summary>
    internal static ProbeOptions? Read(CommandLine line, out string error)
    {
        var o = new ProbeOptions { Name = line.Get("name") ?? Environment.MachineName, ShowLog = line.Has("show-log") };
        // The || chain stops at the first failure, so later options are not checked and cannot
        // overwrite the error. Zero is accepted for two values with a meaning of its own: a chat
        // interval of 0 keeps ProbeChatter silent, and a duration of 0 sets no timer. The numbers
        // land directly in the object, which works because they are fields; a property cannot be
        // an out argument.
        if (!line.TryChoice("role", ["server", "client", "watch"], out var role, out error)
            || !line.TryInt(NetworkOptions.ServerPort, 1, 65535, out o.ServerPort, out error)
            || !line.TryInt(NetworkOptions.ClientPort, 1, 65535, out o.ClientPort, out error)
            || !line.TryFloat("chat-interval", 0f, 3600f, out o.ChatIntervalSeconds, out error, " seconds")
            || !line.TryFloat("duration", 0f, 86400f, out o.DurationSeconds, out error, " seconds")
            || !line.TryFloat("fps", 1f, 1000f, out o.FramesPerSecond, out error))
            return null;
        // TryChoice was given just three words, so the last arm stands for "client".
        o.Role = role switch { "server" => ProbeRole.Server, "watch" => ProbeRole.Watch, _ => ProbeRole.Client };
        return o;
    }
}
