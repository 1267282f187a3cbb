/*
 * Feeds datagrams to a server that holds a site key, without going through a socket. Run attaches
 * a manager and a server to one scene object, passes each record to ProcessDatagram with a sender
 * derived from its selector, and steps the main thread when the selector asks for it and once at
 * the end. Seeds uses the same static key through Sealed, so its untouched datagrams match the
 * server's key.
 */
using Qelvo;
using Qelvo.Security;

namespace Orvane.Fuzz;

/// <summary>
/// The console's QvServer under a site key: each record one datagram at its listener's handler, then the
/// main-thread step. The seeds are chunks sealed with the target's key (genuine, replayed, targeted, cut, flipped)
/// beside plain ones, so that the fuzzer starts from what passes and mutates it into what must be refused.
/// </summary>
internal static class KeyedTransportTargets
{
    private const byte PeerA = 1, PeerB = 2;

    /// <summary>
    /// A fixed formula keeps seeds valid from run to run: the bytes go 1, 14, 27 and so on,
    /// wrapping past 255, so index 20 gives 261 and is stored as 5.
    /// </summary>
    private static readonly SiteKey Key = SiteKey.FromBytes(Enumerable.Range(0, 32).Select(i => (byte)(i * 13 + 1)).ToArray())!;

    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("keyed-server-datagrams",
            "datagrams at a keyed console's QvServer: ProcessDatagram (the chunk seal's check) per record, then MainThreadStep",
            Rig.Start, Run, Seeds);
    }

    private static void Run(byte[] input)
    {
        var o = Rig.NewObject("Keyed server");
        try
        {
            var manager = o.AddComponent<QvNetworkManager>();
            manager.AutoInit = false;
            var server = o.AddComponent<QvServer>();
            server.Manager = manager;
            server.SiteKey = Key;
            server.ServerListenPort = TransportTargets.ServerPort;
            server.ClientListenPort = TransportTargets.PeerPort;
            int received = 0;
            manager.OnReceivedByteDataEvent.AddListener(b => received += b.Length);
            manager.OnReceivedStringDataEvent.AddListener(s => received += s.Length);
            foreach (var r in Records.Split(input))
            {
                FindingGuard.Step(() => server.ProcessDatagram(r.Bytes, TransportTargets.From(r.Selector)));
                if ((r.Selector & TransportTargets.StepNow) != 0) FindingGuard.Step(server.MainThreadStep);
            }
            FindingGuard.Step(server.MainThreadStep);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    /// <summary>
    /// Lays out the routing bytes as they are, followed by the sealed chunk, which is Overhead
    /// bytes longer than the plain one. The routing is also handed to Seal, so both places must get
    /// the same bytes.
    /// </summary>
    private static byte[] Sealed(ChunkSealer sealer, byte[] routing, byte[] chunk)
    {
        var d = new byte[routing.Length + chunk.Length + ChunkSeal.Overhead];
        routing.CopyTo(d, 0);
        sealer.Seal(routing, chunk, d.AsSpan(routing.Length));
        return d;
    }

    private static IEnumerable<(string, byte[])> Seeds()
    {
        var chunks = SeedParts.FrameChunks(SeedParts.Jpeg(), 40002, 7, chunkSize: 200);
        // Sealing happens inside this iterator, and ToArray forces the lazy Select before each
        // yield, so the sealer is not used after its disposal at the end of the enumeration.
        using var sealer = new ChunkSealer(Key);
        byte[] server = [QvDatagram.KindBytes, (byte)QvSendType.Server];
        byte[] all = [QvDatagram.KindBytes, (byte)QvSendType.All];
        byte[] toConsole = [QvDatagram.KindBytes, (byte)QvSendType.TargetIP, 127, 0, 0, 1];
        byte[] toPeer = [QvDatagram.KindBytes, (byte)QvSendType.TargetIP, 127, 0, 0, 3];
        var genuine = Sealed(sealer, server, chunks[0]);
        yield return ("sealed-frame", Records.Join(chunks.Select(c => (PeerA, Sealed(sealer, server, c))).Append((PeerA, QvDatagram.HandshakeDatagram)).ToArray()));
        // One sealed array is sent three times: from PeerA, from PeerB with a main-thread step
        // after it, and from PeerA again once that step has run.
        yield return ("replayed", Records.Join((PeerA, genuine), (PeerB | TransportTargets.StepNow, genuine), (PeerA, genuine)));
        yield return ("targeted-and-relayed", Records.Join(
            (PeerB, QvDatagram.HandshakeDatagram),
            (PeerA, Sealed(sealer, toConsole, chunks[0])),
            (PeerA, Sealed(sealer, toPeer, chunks[0])),
            (PeerA, Sealed(sealer, all, chunks[0]))));
        var flipped = Sealed(sealer, server, chunks[0]);
        // Index 40 lies past the two routing bytes, so the flipped bit is in the sealed part and
        // the routing still reads as before.
        flipped[40] ^= 1;
        yield return ("refused", Records.Join(
            (PeerA, QvDatagram.Build(QvDatagram.KindBytes, QvSendType.Server, chunks[0])),
            (PeerA, flipped),
            (PeerA, Sealed(sealer, server, chunks[0])[..^3]),
            (PeerA, Sealed(sealer, server, chunks[0])[..20]),
            (PeerA, new byte[] { QvDatagram.KindBytes, (byte)QvSendType.TargetIP, 0xC1, (byte)'O' }),
            (PeerA, QvDatagram.BuildText(QvSendType.Server, "texts stay plain"))));
    }
}
