/*
 * Runs one or two demo peers in one process on a shared rig, which steps frames until a condition
 * holds or gives up. The key tests build a pair with ConnectedPair, send a key through Press and
 * wait until both peers show the result. The tests of remote values need no server: they hand
 * command strings straight to Action_ProcessRpcMessage. State flattens what a peer shows into one
 * string, so a single comparison also proves that the parts a command should leave alone did not
 * change.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Orvane.ActionsDemo;

namespace Qelvo.Actions.Tests;

/// <summary>
/// The network-actions demo: two peers on loopback, one hosting the server. A key in the host's
/// window goes out as a command, comes back through the server and changes the shared cube (and
/// the demo's own text and swatch) in both peers alike, exactly once each.
/// </summary>
public class ActionsDemoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each case has its own rig and its
    /// own port, and Dispose ends the rig before the next case starts.
    /// </summary>
    private readonly Rig _rig = new();
    private readonly int _port = Ports.FreePair();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Returns only once both clients are connected and the host's server exists; otherwise the
    /// test fails here, not later with a misleading state. The guest's keys are off before the
    /// first frame is pumped, so one key press cannot be sent twice.
    /// </summary>
    private (ActionsPeer Host, ActionsPeer Guest) ConnectedPair()
    {
        var host = ActionsPeer.Build(new ActionsDemoOptions { Server = true, Name = "host", Port = _port });
        var guest = ActionsPeer.Build(new ActionsDemoOptions { Name = "guest", Port = _port });
        // One process, one keyboard: the keys are the host window's.
        guest.Keys.Enabled = false;
        // The server takes commands a moment after it accepts peers.
        Assert.True(_rig.PumpUntil(() => host.Client.isConnected && guest.Client.isConnected && host.Server!.Server != null, 0.05f),
            "the peers did not connect");
        return (host, guest);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a following Press is seen as a new key
    /// stroke and not as the same key still held.
    /// </summary>
    private void Press(Key key)
    {
        _rig.Host.Input.Press(key);
        _rig.Frames(1, 0.01f);
        _rig.Host.Input.Release(key);
        _rig.Frames(1, 0.01f);
    }

    /// <summary>
    /// Compares exactly, alpha included: a colour that is only nearly red is "other", and so is the
    /// colour a cube starts with.
    /// </summary>
    private static string ColourName(Color c) =>
        c == new Color(1f, 0f, 0f, 1f) ? "red" : c == new Color(0f, 1f, 0f, 1f) ? "green" : c == new Color(0f, 0f, 1f, 1f) ? "blue" : "other";

    /// <summary>Cube colour, place and caption, then the demo's swatch and text.</summary>
    private static string State(ActionsPeer p) => string.Join(" | ",
        ColourName(p.Cube.CurrentColor),
        FormattableString.Invariant($"{p.Cube.Position.X}:{p.Cube.Position.Y}:{p.Cube.Position.Z}"),
        p.Cube.Caption,
        ColourName(p.Swatch.Color),
        p.Demo.demoText!.Value);

    /// <summary>
    /// Parts in the order State joins them: cube colour, place, caption, swatch, demo text. Each
    /// expected string below differs from this one only where its key acts.
    /// </summary>
    private const string Start = "other | 0:0:0 | (T sets this text) | other | (1-9 and H show here)";

    /// <summary>
    /// The number is how many commands each peer must have executed. H sends bytes, which do not
    /// count as a command, hence 0. R and G colour both cube and swatch, while B colours the cube
    /// alone, so its swatch stays "other". Right adds 0.5 to x and Down takes 0.5 from y.
    /// </summary>
    [Theory]
    [InlineData(Key.R, 1, "red | 0:0:0 | (T sets this text) | red | (1-9 and H show here)")]
    [InlineData(Key.G, 1, "green | 0:0:0 | (T sets this text) | green | (1-9 and H show here)")]
    [InlineData(Key.B, 1, "blue | 0:0:0 | (T sets this text) | other | (1-9 and H show here)")]
    [InlineData(Key.Right, 1, "other | 0.5:0:0 | (T sets this text) | other | (1-9 and H show here)")]
    [InlineData(Key.Down, 1, "other | 0:-0.5:0 | (T sets this text) | other | (1-9 and H show here)")]
    [InlineData(Key.T, 1, "other | 0:0:0 | host says hello #1 | other | (1-9 and H show here)")]
    [InlineData(Key.Alpha7, 1, "other | 0:0:0 | (T sets this text) | other | [Receive] demo int: 7")]
    [InlineData(Key.H, 0, "other | 0:0:0 | (T sets this text) | other | [Decode Bytes] Hello World: ")]
    public void A_key_in_one_window_changes_every_peer_alike_once(Key key, int commands, string expected)
    {
        var (host, guest) = ConnectedPair();
        Assert.Equal(Start, State(host));

        Press(key);

        // Byte messages end in a random number: only their start is known.
        bool Shows(ActionsPeer p) => key == Key.H ? State(p).StartsWith(expected, StringComparison.Ordinal) : State(p) == expected;
        // Waiting for both peers together matters, because the host's own change also comes back
        // through the server and either peer may show it first.
        Assert.True(_rig.PumpUntil(() => Shows(host) && Shows(guest), 0.01f), $"host: {State(host)}; guest: {State(guest)}");
        // A command delivered twice could leave the same state, as red set twice is still red. The
        // extra 300 ms give a duplicate time to arrive, and the count would then be 2 instead of
        // 1.
        _rig.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal((commands, commands), (host.ExecutedCommands, guest.ExecutedCommands));
    }

    [Fact]
    public void Random_colours_and_places_are_drawn_once_by_the_sender_and_shown_alike()
    {
        var (host, guest) = ConnectedPair();
        Press(Key.C);
        Press(Key.Space);
        // The drawn values are not known in advance, so the wait is on the command count: one for
        // C and one for Space.
        Assert.True(_rig.PumpUntil(() => host.ExecutedCommands == 2 && guest.ExecutedCommands == 2, 0.01f));
        Assert.NotEqual(ActionsPeer.StartColor, host.Cube.CurrentColor);
        // Exact equality, not nearness: had each peer drawn its own random values, the two would
        // differ here.
        Assert.Equal(host.Cube.CurrentColor, guest.Cube.CurrentColor);
        Assert.NotEqual(Vector3.Zero, host.Cube.Position);
        Assert.Equal(host.Cube.Position, guest.Cube.Position);
    }

    [Fact]
    public void Scripted_keys_wait_for_the_connection_and_a_peer_without_a_server_sends_nothing()
    {
        // Nothing listens on the port yet. The scripted G sits in the queue while the R pressed
        // directly on the next line is dropped with a log entry.
        var alone = ActionsPeer.Build(new ActionsDemoOptions { Name = "alone", Port = _port, Press = [Key.G] });
        alone.Keys.Press(Key.R);
        Assert.True(_rig.Logs.Any("alone: not connected, \"Action_SetColorRed\" not sent"));
        // Forty frames of 0.05 s are two seconds without a server, in which the scripted key must
        // be neither sent nor lost.
        _rig.Frames(40, 0.05f);
        Assert.Equal([Key.G], alone.Keys.m_ScriptedKeys);

        // A server arriving later takes the scripted key at once the peer has connected.
        var host = ActionsPeer.Build(new ActionsDemoOptions { Server = true, Name = "host", Port = _port });
        host.Keys.Enabled = false;
        // Green on both cubes shows that G went through the server and came back, and that the R
        // refused earlier did not return to overwrite it.
        Assert.True(_rig.PumpUntil(() => alone.Cube.CurrentColor == new Color(0f, 1f, 0f, 1f) && host.Cube.CurrentColor == alone.Cube.CurrentColor, 0.05f),
            State(alone));
        Assert.Empty(alone.Keys.m_ScriptedKeys);
    }

    /// <summary>
    /// Finite numbers are clamped axis by axis: 9:-9:0.5 becomes 3:-1.8:0.5, as 0.5 is already
    /// within bounds, and colour 2:-1:0 becomes 1:0:0, which is red. A NaN or an infinity leaves
    /// the old value in place. Commas after the type tag belong to the text and do not split it.
    /// </summary>
    [Theory]
    [InlineData("Action_SetPosition,(Vector3)9:-9:0.5", "other | 3:-1.8:0.5")]
    [InlineData("Action_SetPosition,(Vector3)NaN:0:0", "other | 0:0:0")]
    [InlineData("Action_SetColor,(Vector3)2:-1:0", "red | 0:0:0")]
    [InlineData("Action_SetColor,(Vector3)Infinity:0:0", "other | 0:0:0")]
    [InlineData("Action_SetText,(string)x, y, z", "other | 0:0:0 | x, y, z")]
    public void Remote_values_keep_the_cube_in_sight(string command, string expected)
    {
        var peer = ActionsPeer.Build(new ActionsDemoOptions { Name = "p", Port = _port });
        _rig.Frames(1);
        peer.Demo.Action_ProcessRpcMessage(NetworkActionServer.CommandPrefix + command);
        // The expected strings stop after the part under test, so only the start of the state is
        // compared.
        Assert.StartsWith(expected, State(peer));
    }

    [Fact]
    public void A_long_remote_caption_is_cut()
    {
        var peer = ActionsPeer.Build(new ActionsDemoOptions { Name = "p", Port = _port });
        _rig.Frames(1);
        peer.Demo.Action_ProcessRpcMessage("CmdAction_SetText,(string)" + new string('x', 500));
        // The caption must be exactly the first MaxCaptionLength characters, so the 500 sent have
        // to be at least that many.
        Assert.Equal(new string('x', SharedCube.MaxCaptionLength), peer.Cube.Caption);
    }

    /// <summary>
    /// Throws 2000 malformed or extreme commands at one peer. An exception from any of them fails
    /// the test, and the checks at the end look at the state left behind. The fixed seed makes a
    /// failing run repeatable.
    /// </summary>
    [Fact]
    public void Seeded_random_commands_leave_the_cube_in_sight_and_whole()
    {
        var peer = ActionsPeer.Build(new ActionsDemoOptions { Name = "p", Port = _port });
        _rig.Frames(1);
        var dice = new Random(20240611);
        // An empty and an unknown method name are mixed in with the real ones, and the tags pair
        // methods with the wrong type or with none.
        string[] methods = ["Action_SetPosition", "Action_SetColor", "Action_SetText", "Action_SetColorRed", "Action_SetInt", "", "Nope"];
        string[] tags = [",(Vector3)", ",(string)", ",(float)", ",(int)", ",", ""];
        // 1e39 is beyond the range of a float (about 3.4e38), so it tests overflow where
        // "-Infinity" tests the literal. Two of the six draws give an ordinary number between
        // -5000 and 5000.
        string Number() => dice.Next(6) switch
        {
            0 => "NaN",
            1 => "-Infinity",
            2 => "1e39",
            3 => dice.Next().ToString(CultureInfo.InvariantCulture),
            _ => ((dice.NextDouble() - 0.5) * 1e4).ToString(CultureInfo.InvariantCulture),
        };
        for (int i = 0; i < 2000; i++)
        {
            // Up to 199 characters from 1 to 0x2FFF, so the junk can itself hold commas, colons,
            // brackets and control characters, but no surrogates.
            var junk = new string(Enumerable.Range(0, dice.Next(0, 200)).Select(_ => (char)dice.Next(1, 0x3000)).ToArray());
            var value = dice.Next(3) switch
            {
                0 => string.Join(":", Number(), Number(), Number()),
                1 => junk,
                _ => Number() + ":" + junk,
            };
            peer.Demo.Action_ProcessRpcMessage(NetworkActionServer.CommandPrefix + methods[dice.Next(methods.Length)] + tags[dice.Next(tags.Length)] + value);
        }
        _rig.Frames(1);

        var bounds = peer.Cube.m_Bounds;
        var at = peer.Cube.Position;
        // m_Bounds holds the greatest distance from the origin on each axis. A NaN coordinate
        // fails as well, since comparing it gives false.
        Assert.True(Math.Abs(at.X) <= bounds.X && Math.Abs(at.Y) <= bounds.Y && Math.Abs(at.Z) <= bounds.Z, $"the cube went to {at}");
        var c = peer.Cube.CurrentColor;
        Assert.All(new[] { c.R, c.G, c.B }, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(peer.Cube.Caption.Length, 0, SharedCube.MaxCaptionLength);
    }

    /// <summary>
    /// An expected string with semicolons lists keys, role, name and port; one without lists only
    /// the keys. Digit keys run from 1 to 9, so 7 becomes Alpha7 while 0 and 10 are errors. Key
    /// names are read in any case.
    /// </summary>
    [Theory]
    [InlineData("--press R,right,7,SPACE", "R Right Alpha7 Space")]
    [InlineData("--press T --server --name Alice --port 5000", "T; server; Alice; 5000")]
    [InlineData("--press Q", "error")]
    [InlineData("--press 0", "error")]
    [InlineData("--press 10", "error")]
    [InlineData("--server-ip example", "error")]
    [InlineData("--port 65535", "error")]
    [InlineData("stray", "error")]
    public void The_command_line(string line, string expected)
    {
        var options = ActionsDemoOptions.Parse(line.Split(' '), out _, out var error);
        if (expected == "error")
        {
            // A refused line gives no options at all, never a half-filled set, and a message that
            // says why.
            Assert.Null(options);
            Assert.NotEmpty(error);
            return;
        }
        Assert.NotNull(options);
        var keys = string.Join(" ", options.Press);
        var described = expected.Contains(';')
            ? string.Join("; ", keys, options.Server ? "server" : "peer", options.Name, options.Port.ToString(CultureInfo.InvariantCulture))
            : keys;
        Assert.Equal(expected, described);
    }
}
