/*
 * Feeds fuzz input to the command server, the command client and the StereoPi receiver, and builds
 * seeds for each. All pairs every runner with its seeds and allocation budget; Rig.Start prepares
 * the scene once before the first input. A runner cuts its input with Records.Split, wires fresh
 * components to their listeners, pushes the records through, and drops its objects in a finally
 * block so that nothing carries over to the next input.
 */
using System.Buffers.Binary;
using Engine;
using Qelvo;

namespace Orvane.Fuzz;

/// <summary>
/// Network actions and the StereoPi receiver: command datagrams at the server's receiver, the
/// length-prefixed frames a peer reads from its TCP connection, and the raw stream a StereoPi
/// board pushes over TCP. Each record is one datagram, or one piece of the stream as one read
/// would deliver it; what the main thread then does with them runs too.
/// </summary>
internal static class ActionTargets
{
    /// <summary>
    /// Top bit of a record's selector: handle the queue right after this datagram instead of
    /// letting more pile up. Only the datagram runner reads it.
    /// </summary>
    private const byte FrameNow = 0x80;

    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("action-datagrams",
            "command datagrams at NetworkActionServer (Enqueue, HandleReceivedCommands), executed by NetworkActionDemo.Action_ProcessRpcMessage",
            Rig.Start, RunActionDatagrams, ActionDatagramSeeds);
        // The budget is one frame of the greatest length plus 16 MiB. The runner makes no Step
        // call of its own, so the reading and delivery of an input are measured together.
        yield return new FuzzTarget("action-frames",
            "a peer's TCP stream at NetworkActionClient.ReadFrames, then TakeReceivedFrames to its events and the demo",
            Rig.Start, RunActionFrames, ActionFrameSeeds, ActionWire.MaxFrameLength + 16L * 1024 * 1024);
        yield return new FuzzTarget("stereopi-tcp",
            "a StereoPi board's TCP stream at QvStereoPi.ReadChunks, delivered to GameViewDecoder.Action_ProcessMJPEGData",
            Rig.Start, RunStereoPi, StereoPiSeeds, 160L * 1024 * 1024, SettleBetweenInputs: true);
    }

    private static NetworkActionDemo NewDemo(SceneObject o)
    {
        var demo = o.AddComponent<NetworkActionDemo>();
        // As the demo scene lists them: the demo's own object is among the command targets.
        demo.NetworkObjects = [o];
        return demo;
    }

    private static void RunActionDatagrams(byte[] input)
    {
        var o = Rig.NewObject("Actions");
        try
        {
            var server = o.AddComponent<NetworkActionServer>();
            var demo = NewDemo(o);
            // Every peer gets each command back with the prefix and executes it.
            server.OnReceivedStringDataEvent.AddListener(text => demo.Action_ProcessRpcMessage(NetworkActionServer.CommandPrefix + text));
            server.OnReceivedByteDataEvent.AddListener(demo.Action_ProcessByteData);
            foreach (var r in Records.Split(input))
            {
                // Enqueueing and handling are separate steps, each with its own budget. In the
                // typed-commands seed only the fourth of six records carries FrameNow, so handling
                // runs after the fourth and once more after the loop.
                FindingGuard.Step(() => server.Enqueue(r.Bytes));
                if ((r.Selector & FrameNow) != 0) FindingGuard.Step(server.HandleReceivedCommands);
            }
            // Picks up datagrams queued since the last flagged record; without it, an input with
            // no flag set would only test Enqueue.
            FindingGuard.Step(server.HandleReceivedCommands);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunActionFrames(byte[] input)
    {
        var o = Rig.NewObject("Peer");
        try
        {
            var client = o.AddComponent<NetworkActionClient>();
            var demo = NewDemo(o);
            client.OnReceivedStringDataEvent.AddListener(demo.Action_ProcessRpcMessage);
            client.OnReceivedByteDataEvent.AddListener(demo.Action_ProcessByteData);
            // Selectors are ignored here. Empty records vanish inside PiecewiseStream, since a
            // read of zero bytes would look like the end of the connection.
            var pieces = Records.Split(input).Select(r => r.Bytes);
            client.ReadFrames(new PiecewiseStream(pieces), () => true);
            // Must follow ReadFrames: the received frames reach the listeners from this call, on
            // the same thread.
            client.TakeReceivedFrames();
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunStereoPi(byte[] input)
    {
        var board = Rig.NewObject("StereoPi");
        var view = Rig.NewObject("View");
        try
        {
            var manager = board.AddComponent<QvNetworkManager>();
            manager.AutoInit = false;
            var receiver = board.AddComponent<QvStereoPi>();
            receiver.Manager = manager;
            receiver.Protocol = QvProtocol.TCP;
            var decoder = view.AddComponent<GameViewDecoder>();
            // The input's first byte is also the first record's selector, so its low bit picks the
            // decoder mode and the fuzzer can reach both. Empty input leaves FastMode off.
            decoder.FastMode = input.Length > 0 && (input[0] & 1) != 0;
            manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessMJPEGData);
            decoder.OnReceivedTexture.AddListener(t => Trace.Published("picture", t.Width, t.Height));
            receiver.ReadChunks(new PiecewiseStream(Records.Split(input).Select(r => r.Bytes)), () => true, pause: false);
            receiver.DeliverWaiting(new List<byte[]>());
            // Gone before any frame runs, so the receiver never starts and never listens.
            Rig.Drop(board);
            // The view outlives the board, so the decoder still gets frames in which to finish and
            // publish what was delivered.
            for (int i = 0; i < 3; i++) Rig.Frame();
        }
        finally
        {
            // On the normal path the board is already dropped; this call covers an exception
            // thrown before that point.
            Rig.Drop(board);
            Rig.Drop(view);
        }
    }

    // ---- seeds ----

    private static byte[] Frame(byte[] body)
    {
        // The length counts the body alone, not the field itself: a body of 5 bytes is preceded by
        // the little-endian value 5.
        var frame = new byte[ActionWire.LengthFieldSize + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, ActionWire.LengthFieldSize);
        return frame;
    }

    private static IEnumerable<(string, byte[])> ActionDatagramSeeds()
    {
        yield return ("typed-commands", Records.Join(
            (0, ActionWire.TextCommand(RpcCommand.Format("Action_SetInt", 42))),
            (0, ActionWire.TextCommand(RpcCommand.Format("Action_SetFloat", 1.5f))),
            (0, ActionWire.TextCommand(RpcCommand.Format("Action_SetBool", true))),
            (FrameNow, ActionWire.TextCommand(RpcCommand.Format("Action_SetString", "a, b"))),
            (0, ActionWire.TextCommand(RpcCommand.Format("Action_SetVector3", new System.Numerics.Vector3(1, 2, 3)))),
            (0, ActionWire.TextCommand("Action_SetColorRed"))));
        // Mixes a byte payload with a truncated prefix, a wrong one, a command without arguments,
        // and an argument typed float for a method the other seeds call with an int.
        yield return ("bytes-and-junk", Records.Join(
            (0, ActionWire.BytesCommand(SeedParts.Utf8("Hello World: 0.5"))),
            (0, SeedParts.Utf8("Rp")),
            (0, SeedParts.Utf8("\u0001Rpc")),
            (0, ActionWire.TextCommand("Reset")),
            (0, ActionWire.TextCommand("Action_SetInt,(float)1"))));
        // The string argument is itself a prefixed command. The demo's object is among its own
        // targets, so processing can re-enter Action_ProcessRpcMessage.
        yield return ("nested", Records.Join(
            (0, ActionWire.TextCommand("Action_ProcessRpcMessage,(string)CmdAction_SetInt,(int)7"))));
    }

    private static IEnumerable<(string, byte[])> ActionFrameSeeds()
    {
        var text = Frame(ActionWire.TextBody("Cmd" + RpcCommand.Format("Action_SetInt", 5)));
        var bytes = Frame(ActionWire.BytesBody(SeedParts.Utf8("Hello World: 0.25")));
        var heartbeat = Frame(ActionWire.HeartbeatBody);
        yield return ("frames-whole", Records.Join((0, text), (0, heartbeat), (0, bytes)));
        var stream = text.Concat(heartbeat).Concat(bytes).ToArray();
        // Same bytes as frames-whole, but the first cut falls inside the four-byte length, so the
        // reader has to join a length from two reads.
        yield return ("frames-cut", Records.Join((0, stream[..3]), (0, stream[3..9]), (0, stream[9..])));
        var bad = new byte[8];
        // A negative length, placed after a valid heartbeat so the reader meets it in mid-stream.
        BinaryPrimitives.WriteInt32LittleEndian(bad, -1);
        yield return ("bad-length", Records.Join((0, heartbeat), (0, bad)));
    }

    private static IEnumerable<(string, byte[])> StereoPiSeeds()
    {
        var a = SeedParts.Jpeg(16, 16);
        var b = SeedParts.Jpeg(24, 8);
        var stream = a.Concat(new byte[] { 0x00, 0xFF }).Concat(b).ToArray();
        // The second piece ends with the stray 0x00 and the third starts with the stray 0xFF, just
        // ahead of the next picture's own 0xFF. Selector 1 turns FastMode on; the seed below
        // leaves it off.
        yield return ("two-pictures-in-reads", Records.Join((1, stream[..100]), (0, stream[100..(a.Length + 1)]), (0, stream[(a.Length + 1)..])));
        // Record lengths are 16 bits, so both pictures together must stay within 65535 bytes or
        // Join would cut them.
        yield return ("loader-one-read", Records.Join((0, stream)));
    }
}
