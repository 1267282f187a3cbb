/*
 * Feeds command texts and byte data straight into a NetworkActionDemo, with no network between.
 * The constructor gives the demo three targets: its own object with a label and an image, an
 * object without added components, and one with a CommandProbe that notes its calls. State turns
 * the effects into one string, so a table of messages can show both what a command does and that a
 * rejected one does nothing. The other tests cover a throwing operation, the growth of the method
 * cache and the size limit for byte data.
 */
using Engine;

namespace Qelvo.Actions.Tests;

/// <summary>
/// Commands the server pushes back, executed by name on a list of objects: only public
/// operations of their components that match the name and the one argument type are called.
/// </summary>
public class NetworkActionDemoTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly NetworkActionDemo _demo;
    private readonly Image _image;
    private readonly CommandProbe _probe;

    public NetworkActionDemoTests()
    {
        _demo = new SceneObject("Demo").AddComponent<NetworkActionDemo>();
        _demo.demoText = _demo.SceneObject.AddComponent<Label>();
        _image = _demo.SceneObject.AddComponent<Image>();
        _demo.demoImg = _image;
        _probe = new SceneObject("Probe").AddComponent<CommandProbe>();
        var bare = new SceneObject("Bare");
        _demo.NetworkObjects = [_demo.SceneObject, bare, _probe.SceneObject];
        _rig.Frames(1);
    }

    public void Dispose() => _rig.Dispose();

    public sealed class CommandProbe : Component
    {
        public readonly List<string> Calls = new();

        public void Action_SetInt(int v) => Calls.Add("int " + v);

        public void Action_SetString(string v) => Calls.Add("string " + v);

        public void Ping() => Calls.Add("ping");

        public void Fail() => throw new InvalidOperationException("boom");

        public string Caption
        {
            get => "";
            set => Calls.Add("caption " + value);
        }

        /// <summary>
        /// Public and without arguments like Ping, but an override of a base member; the CmdReset
        /// case expects it to stay uncalled.
        /// </summary>
        public override void Reset() => Calls.Add("reset");

        private void Hidden() => Calls.Add("hidden");

        // Keeps the private target referenced.
        internal void Touch() => Hidden();
    }

    private string State()
    {
        // The parts are label text, colour and probe calls. For example, "||int 5" means no text,
        // neither red nor green, and one call.
        var colour = _image.Color == new Color(1f, 0f, 0f, 1f) ? "red" : _image.Color == new Color(0f, 1f, 0f, 1f) ? "green" : "";
        return string.Join("|", _demo.demoText!.Value, colour, string.Join(",", _probe.Calls));
    }

    /// <summary>
    /// A message is "Cmd", a method name and, where needed, ",(type)value". Only the first comma
    /// divides, so "(string)a, b ✓" keeps its own. Action_SetInt exists on both the demo and the
    /// probe, so both react, while the probe has no Action_SetFloat and its part stays empty. The
    /// cases that expect "||" include a missing prefix, a type that does not match, a value that
    /// does not parse, a missing argument, and private, inherited or property members.
    /// </summary>
    [Theory]
    [InlineData("CmdAction_SetInt,(int)5", "[Receive] demo int: 5||int 5")]
    [InlineData("CmdAction_SetFloat,(float)2.5", "[Receive] demo float: 2.5||")]
    [InlineData("CmdAction_SetBool,(bool)True", "[Receive] demo bool: True||")]
    [InlineData("CmdAction_SetString,(string)a, b ✓", "[Receive] demo string: a, b ✓||string a, b ✓")]
    [InlineData("CmdAction_SetVector3,(Vector3)1:2.5:-3", "[Receive] demo Vector3: (1, 2.5, -3)||")]
    [InlineData("CmdAction_SetColorRed", "|red|")]
    [InlineData("CmdAction_SetColorGreen", "|green|")]
    [InlineData("CmdPing", "||ping")]
    [InlineData("Action_SetInt,(int)5", "||")]
    [InlineData("CmdAction_SetInt,(float)2.5", "||")]
    [InlineData("CmdAction_SetInt,(int)five", "||")]
    [InlineData("CmdAction_SetVector3,(Vector3)1:2", "||")]
    [InlineData("CmdAction_SetInt", "||")]
    [InlineData("CmdHidden", "||")]
    [InlineData("CmdReset", "||")]
    [InlineData("CmdStopAllRoutines", "||")]
    [InlineData("Cmdset_Caption,(string)x", "||")]
    [InlineData("CmdNoSuchMethod,(int)1", "||")]
    [InlineData("Cmd", "||")]
    [InlineData("CmdFail", "||")]
    public void A_command_calls_only_the_matching_public_operations(string message, string expected)
    {
        _demo.Action_ProcessRpcMessage(message);
        Assert.Equal(expected, State());
    }

    [Fact]
    public void A_failing_operation_is_logged_and_the_other_objects_still_run()
    {
        var second = new SceneObject("Second").AddComponent<CommandProbe>();
        _demo.NetworkObjects = [_probe.SceneObject, second.SceneObject];
        _demo.Action_ProcessRpcMessage("CmdFail");
        _demo.Action_ProcessRpcMessage("CmdPing");
        // One command gives two log entries, one for each object, so the first exception did not
        // keep the second object from its turn.
        Assert.Equal(2, _rig.Logs.CountContaining("Fail failed"));
        Assert.Equal(["ping"], second.Calls);
    }

    // Found by fuzzing: every name a peer sent was remembered, so ever new names grew the lookup
    // cache without end (it showed as a 20 MB table resize on one command).
    [Fact]
    public void Names_that_call_nothing_are_not_remembered_and_operations_still_run()
    {
        // Running Ping before the count is taken puts its own entry into the starting value.
        _demo.Action_ProcessRpcMessage("CmdPing");
        int before = CommandMethods.CachedCount;

        for (int i = 0; i < 2000; i++)
            _demo.Action_ProcessRpcMessage($"CmdNoSuch{i},(int){i}");

        // Other test classes may remember a few real operations meanwhile; 2000 names on four components would be 8000.
        Assert.InRange(CommandMethods.CachedCount - before, 0, 100);
        _demo.Action_ProcessRpcMessage("CmdPing");
        Assert.Equal(["ping", "ping"], _probe.Calls);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void Byte_data_is_shown_up_to_a_hundred_bytes(int length, bool shown)
    {
        // Each 'a' is one byte and one character, so the text shown has the same length as the
        // data.
        _demo.Action_ProcessByteData(Enumerable.Repeat((byte)'a', length).ToArray());
        Assert.Equal(shown ? "[Decode Bytes] " + new string('a', length) : "", _demo.demoText!.Value);
    }
}
