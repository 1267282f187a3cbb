/*
 * Feeds fuzz input to the two ends of the datagram transport, a QvServer and a QvClient, by
 * calling their handlers directly. A run builds a scene object with a manager and one transport,
 * splits the input into records and passes each record's bytes to ProcessDatagram from the address
 * its selector gives. The main-thread step runs after a record whose bit 0x80 is set, and once
 * more at the end. The seeds are written with the same selector bits, so giving a bit a new
 * meaning also changes what the seeds exercise.
 */
using System.Net;
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Fuzz;

/// <summary>
/// The stream transport's datagram handling on both sides: each record of the input is one
/// datagram handed to the endpoint's per-datagram handler (what its listener thread does), from
/// one of eight loopback peers chosen by the record's selector; then the main-thread step drains
/// what was queued into the manager's events, as a frame would.
/// </summary>
internal static class TransportTargets
{
    // Admitted peers are greeted on this port of their loopback address: nothing listens there.
    internal const int PeerPort = 9;
    internal const int ServerPort = 9;

    // Selector bit: run the main-thread step right after this datagram, not only at the end.
    internal const byte StepNow = 0x80;

    /// <summary>
    /// Rig start, run and seeds are handed over as methods, so listing the targets neither starts
    /// the rig nor builds a seed.
    /// </summary>
    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("server-datagrams",
            "datagrams at the console's QvServer: ProcessDatagram per record, then MainThreadStep",
            Rig.Start, RunServer, ServerSeeds);
        yield return new FuzzTarget("client-datagrams",
            "datagrams at a device's QvClient: ProcessDatagram per record, then MainThreadStep (sync, text and byte events)",
            Rig.Start, RunClient, ClientSeeds);
    }

    internal static SocketAddress From(byte selector) =>
        QvAddress.ToSocketAddress(new IPAddress(new byte[] { 127, 0, 0, (byte)(1 + (selector & 7)) }), 40000 + (selector & 7));

    private static void RunServer(byte[] input)
    {
        var o = Rig.NewObject("Server");
        try
        {
            var manager = o.AddComponent<QvNetworkManager>();
            // Switched off before the transport is added, since the server is created, tied to the
            // manager and given its ports by hand below.
            manager.AutoInit = false;
            var server = o.AddComponent<QvServer>();
            server.Manager = manager;
            server.ServerListenPort = ServerPort;
            server.ClientListenPort = PeerPort;
            int received = 0;
            manager.OnReceivedByteDataEvent.AddListener(b => received += b.Length);
            manager.OnReceivedStringDataEvent.AddListener(s => received += s.Length);
            foreach (var r in Records.Split(input))
            {
                FindingGuard.Step(() => server.ProcessDatagram(r.Bytes, From(r.Selector)));
                if ((r.Selector & StepNow) != 0) FindingGuard.Step(server.MainThreadStep);
            }
            // Drains what was queued since the last step, and runs even when the input held no
            // record.
            FindingGuard.Step(server.MainThreadStep);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunClient(byte[] input)
    {
        var o = Rig.NewObject("Client");
        // The sync seeds carry one or two objects, so a payload can cover these two in part or in
        // full.
        var mirrored = new[] { Rig.NewObject("Mirrored A"), Rig.NewObject("Mirrored B") };
        try
        {
            var records = Records.Split(input);
            var manager = o.AddComponent<QvNetworkManager>();
            manager.AutoInit = false;
            manager.NetworkType = QvNetworkType.Client;
            manager.NetworkObjects = mirrored;
            var client = o.AddComponent<QvClient>();
            client.Manager = manager;
            client.ServerListenPort = ServerPort;
            client.ClientListenPort = PeerPort;
            client.LocalAddress = IPAddress.Loopback;
            // The first selector picks the discovery mode, as a device's settings would.
            client.AutoNetworkDiscovery = records.Count == 0 || (records[0].Selector & 0x40) == 0;
            // This is the address From gives for low bits 0, so records sent as Console come from
            // the configured server.
            if (!client.AutoNetworkDiscovery) client.ServerIP = "127.0.0.1";
            int received = 0;
            manager.OnReceivedByteDataEvent.AddListener(b => received += b.Length);
            manager.OnReceivedStringDataEvent.AddListener(s => received += s.Length);
            foreach (var r in records)
            {
                FindingGuard.Step(() => client.ProcessDatagram(r.Bytes, From(r.Selector)));
                if ((r.Selector & StepNow) != 0) FindingGuard.Step(client.MainThreadStep);
            }
            FindingGuard.Step(client.MainThreadStep);
        }
        finally
        {
            // Dropped even if a step throws, so the objects do not live on into the next input.
            Rig.Drop(o);
            foreach (var m in mirrored) Rig.Drop(m);
        }
    }

    private const byte PeerA = 1, PeerB = 2, Console = 0;

    private static byte[] Data(byte kind, QvSendType type, byte[] payload) => QvDatagram.Build(kind, type, payload);

    /// <summary>
    /// Writes the timestamp, then the objects back to back, object i starting at TimestampLength +
    /// ObjectLength * i. The x position is i, which tells the objects of one payload apart.
    /// </summary>
    private static byte[] SyncPayload(int objects)
    {
        var payload = new byte[QvSyncPayload.Length(objects)];
        QvSyncPayload.WriteTimestamp(payload, 1.5f);
        for (int i = 0; i < objects; i++)
            QvSyncPayload.WriteObject(payload.AsSpan(QvSyncPayload.TimestampLength + QvSyncPayload.ObjectLength * i),
                new Vector3(i, 2, 3), Quaternion.Identity, Vector3.One);
        return payload;
    }

    private static IEnumerable<(string, byte[])> ServerSeeds()
    {
        var chunk = SeedParts.FrameChunks(SeedParts.Jpeg(), 40002, 7)[0];
        // The third selector is 0x81, so the bytes and the text are drained while the peer is
        // still joined; the close is handled after that step.
        yield return ("join-data-leave", Records.Join(
            (PeerA, QvDatagram.HandshakeDatagram),
            (PeerA, Data(QvDatagram.KindBytes, QvSendType.Server, chunk)),
            (PeerA | StepNow, Data(QvDatagram.KindText, QvSendType.Server, SeedParts.Utf8("hello"))),
            (PeerA, QvDatagram.CloseDatagram)));
        // Both peers shake hands first, so that a relayed datagram has a second peer to go to.
        yield return ("relay-all-others", Records.Join(
            (PeerA, QvDatagram.HandshakeDatagram),
            (PeerB, QvDatagram.HandshakeDatagram),
            (PeerA, Data(QvDatagram.KindBytes, QvSendType.All, chunk)),
            (PeerB, Data(QvDatagram.KindText, QvSendType.Others, SeedParts.Utf8("to the others")))));
        yield return ("targeted", Records.Join(
            (PeerA, QvDatagram.HandshakeDatagram),
            (PeerA, QvDatagram.BuildAddressedText(0x7F000001, "for the console")),
            (PeerA, QvDatagram.BuildAddressed(QvDatagram.KindBytes, 0x7F000002, chunk)),
            (PeerA, new byte[] { QvDatagram.KindBytes, (byte)QvSendType.TargetIP, 1 })));
        // Datagrams of zero, one and two bytes, then a sync from a peer that has sent no handshake
        // in this seed.
        yield return ("odd-lengths", Records.Join(
            (PeerA, Array.Empty<byte>()),
            (PeerA, new byte[] { 0 }),
            (PeerA, new byte[] { 0, 0 }),
            (PeerB, Data(QvDatagram.KindSync, QvSendType.All, SyncPayload(1)))));
    }

    private static IEnumerable<(string, byte[])> ClientSeeds()
    {
        var chunk = SeedParts.FrameChunks(SeedParts.Jpeg(), 40002, 7)[0];
        // The first selector is 0, so bit 0x40 is clear and the client runs with discovery on.
        yield return ("discover-and-take", Records.Join(
            (Console, QvDatagram.HandshakeDatagram),
            (Console | StepNow, Data(QvDatagram.KindText, QvSendType.All, SeedParts.Utf8("UPDATE_QUALITY_Medium"))),
            (Console, Data(QvDatagram.KindSync, QvSendType.Others, SyncPayload(2))),
            (Console, Data(QvDatagram.KindBytes, QvSendType.All, chunk))));
        // Selector 0x40 turns discovery off yet keeps the address at 127.0.0.1. No handshake
        // precedes the text.
        yield return ("fixed-server-then-close", Records.Join(
            (Console | 0x40, Data(QvDatagram.KindText, QvSendType.TargetIP, SeedParts.Utf8("KILL"))),
            (Console, Data(QvDatagram.KindSync, QvSendType.Others, SyncPayload(1))),
            (Console, QvDatagram.CloseDatagram)));
        yield return ("stranger", Records.Join(
            (Console, QvDatagram.HandshakeDatagram),
            (PeerB, Data(QvDatagram.KindText, QvSendType.All, SeedParts.Utf8("not from the server"))),
            (PeerB, QvDatagram.CloseDatagram),
            (Console, new byte[] { 2, 0, 0, 0, 0x80 })));
    }
}
