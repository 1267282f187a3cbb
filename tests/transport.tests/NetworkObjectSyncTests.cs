/*
 * Checks how scene objects on a server are mirrored to clients, from the bytes on the wire to the
 * movement seen on the client. The server test reads a real datagram through a UDP peer and
 * decodes its floats. The ordering test feeds payloads straight into a manager that was never
 * initialised, and the client test sends one over the socket and steps frames of fixed length. The
 * payload helper writes the layout that the server test reads back: one timestamp, then ten floats
 * per object.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>Mirroring scene objects from the server to its clients: the payload on the wire and the client's interpolation.</summary>
public class NetworkObjectSyncTests : IDisposable
{
    private static readonly byte[] Handshake = { 0x5D };
    /// <summary>
    /// Y and W are both about 0.7071 here, so a rotation written in the wrong component order would
    /// show up.
    /// </summary>
    private static readonly Quaternion QuarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    private readonly TransportRig _rig = new("127.0.0.9");
    private readonly List<UdpPeer> _peers = new();

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    private UdpPeer Peer(string address, int port)
    {
        var p = new UdpPeer(address, port);
        _peers.Add(p);
        return p;
    }

    private static SceneObject Object(string name, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>
    /// Builds a payload without the two header bytes: a timestamp, then position, rotation as X, Y,
    /// Z, W, and scale, as little-endian floats. Two objects take 4 + 2 * 40 = 84 bytes.
    /// </summary>
    private static byte[] Payload(float timestamp, params (Vector3 P, Quaternion R, Vector3 S)[] objects)
    {
        var floats = new List<float> { timestamp };
        foreach (var (p, r, s) in objects) floats.AddRange(new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z });
        var bytes = new byte[4 * floats.Count];
        for (int i = 0; i < floats.Count; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), floats[i]);
        return bytes;
    }

    /// <summary>
    /// Interpolated floats are compared by distance, because rounding makes exact equality
    /// unreliable.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_server_with_a_client_sends_the_objects_as_a_kind_2_datagram_and_never_more_than_120_waiting()
    {
        var m = _rig.NewServer();
        m.NetworkObjects = new SceneObject?[]
        {
            Object("a", new Vector3(1, 2, 3), QuarterTurn, new Vector3(2, 2, 2)),
            Object("b", new Vector3(-4, 0, 0.5f), Quaternion.Identity, Vector3.One),
        };
        _rig.StartUp(m);
        _rig.Frames(3);
        Assert.Equal(0, m.Server!.CmdLength); // nobody to mirror to

        var a = Peer("127.0.0.2", _rig.ClientPort);
        a.Send(Handshake, _rig.ServerEndPoint);
        Assert.Equal(Handshake, a.Next(_rig).Data);
        _rig.Frames(3, 0.05f);
        // The length filter skips one-byte control datagrams, which may arrive between the sync
        // packets.
        var d = a.Next(null, x => x.Length > 1).Data;

        // Two header bytes, the timestamp and two objects of ten floats make 86 bytes.
        Assert.Equal(2 + 4 + 2 * 40, d.Length);
        Assert.Equal(new byte[] { 2, 2 }, d[..2]);
        // Float i starts at byte 2 + 4 * i. Float 0 is the timestamp, 1 to 10 belong to the first
        // object and 11 to 20 to the second.
        float Read(int i) => BinaryPrimitives.ReadSingleLittleEndian(d.AsSpan(2 + 4 * i));
        Assert.InRange(Read(0), 0.5f, Time.RealtimeSinceStartup);
        var first = Enumerable.Range(1, 10).Select(Read).ToArray();
        Assert.Equal(new[] { 1f, 2, 3 }, first[..3]);
        Assert.Equal(QuarterTurn.Y, first[4], 5);
        Assert.Equal(QuarterTurn.W, first[6], 5);
        Assert.Equal(new[] { 2f, 2, 2 }, first[7..]);
        Assert.Equal(new[] { -4f, 0, 0.5f, 0, 0, 0, 1, 1, 1, 1 }, Enumerable.Range(11, 10).Select(Read));

        // The backlog bound: sync packets beyond 120 waiting are dropped.
        for (int i = 0; i < 125; i++) m.Server.Action_AddNetworkObjectPacket(Bytes.Of(i), QvSendType.Others);
        // A frame with no time passing, so the count reflects the 125 packets added above, of
        // which five must be gone.
        _rig.Frames(1, 0f);
        Assert.Equal(120, m.Server.CmdLength);
    }

    [Fact]
    public void A_sync_payload_that_is_not_newer_than_the_last_changes_nothing()
    {
        // With automatic initialisation off there is no socket and no loop, so the payloads passed
        // in below are all that changes the state.
        var m = new SceneObject("m").AddComponent<QvNetworkManager>();
        m.AutoInit = false;
        m.NetworkObjects = new SceneObject?[] { new("x"), new("y") };
        var near = (new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
        var far = (new Vector3(9, 0, 0), Quaternion.Identity, Vector3.One);

        m.Action_SyncNetworkObjectTransform(Payload(1f, near, near));
        m.Action_SyncNetworkObjectTransform(Payload(2f, far, far));
        // Accepting a payload moves the old target stamp to the last received and current stamps:
        // after 1 and then 2, the target is 2 and the other two are 1.
        Assert.Equal((1f, 2f, 1f), (m.LastReceivedTimestamp, m.TargetTimestamp, m.CurrentTimestamp));

        // Stamp 1 equals the last received one and 0.5 lies below it. Both are behind the target
        // of 2, so stamps and transforms must stay as they are.
        m.Action_SyncNetworkObjectTransform(Payload(1f, near, near));
        m.Action_SyncNetworkObjectTransform(Payload(0.5f, near, near));
        Assert.Equal((1f, 2f, 1f), (m.LastReceivedTimestamp, m.TargetTimestamp, m.CurrentTimestamp));
        Assert.All(m.NetworkTransform!, t => Assert.Equal(new Vector3(9, 0, 0), t.position));

        // A payload holding fewer objects than this side mirrors updates those it holds, with one warning.
        m.Action_SyncNetworkObjectTransform(Payload(3f, near));
        // Twenty bytes hold the timestamp and 16 of the 40 bytes an object needs, so no object is
        // complete. Together with the payload before it, this must log a single warning.
        m.Action_SyncNetworkObjectTransform(Payload(4f, near)[..20]);
        Assert.Equal(new Vector3(1, 0, 0), m.NetworkTransform![0].position);
        Assert.Equal(new Vector3(9, 0, 0), m.NetworkTransform[1].position);
        Assert.Single(_rig.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("sync payload holds"));
        // There is not even a timestamp to read here; the call has to return without throwing.
        m.Action_SyncNetworkObjectTransform(Array.Empty<byte>());
    }

    [Fact]
    public void A_connected_client_moves_every_mirrored_object_by_the_same_fraction_each_frame()
    {
        var c1 = Object("c1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var c2 = Object("c2", new Vector3(0, 0, 2), Quaternion.Identity, Vector3.One);
        var m = _rig.NewClient();
        m.NetworkObjects = new SceneObject?[] { c1, c2 };
        _rig.StartUp(m);

        var s = Peer("127.0.0.5", _rig.ServerPort);
        Assert.True(_rig.Retry(() => s.Send(Handshake, _rig.ClientEndPoint), () => m.Client!.IsConnected));
        _rig.Frames(3, 0.25f);
        Near(new Vector3(0, 0, 2), c2.Transform.Position); // nothing received yet: nothing moves

        var sync = Bytes.Cat(Bytes.Of(2, 2), Payload(1f,
            (new Vector3(4, 0, 0), QuarterTurn, Vector3.One),
            (new Vector3(0, 0, 6), Quaternion.Identity, new Vector3(3, 3, 3))));
        s.Send(sync, _rig.ClientEndPoint);
        Assert.True(_rig.PumpUntil(() => m.TargetTimestamp == 1f));

        // The timestamps span 0 to 1, so a frame of 0.25 s gives the fraction 0.25. Position x
        // goes from 0 towards 4 and reaches 1, z from 2 towards 6 reaches 3, and scale from 1
        // towards 3 reaches 1.5.
        _rig.Frames(1, 0.25f);
        Near(new Vector3(1, 0, 0), c1.Transform.Position);
        Near(new Vector3(0, 0, 3), c2.Transform.Position);
        Near(new Vector3(1.5f, 1.5f, 1.5f), c2.Transform.LocalScale);
        // The dot product of two unit quaternions is near 1 when they describe the same rotation,
        // which avoids comparing component by component.
        Assert.True(Quaternion.Dot(Quaternion.Slerp(Quaternion.Identity, QuarterTurn, 0.25f), c1.Transform.Rotation) > 0.9999f);

        // The fraction is now 0.5 and applies to where the object stands, not to where it began: 1
        // + (4 - 1) * 0.5 = 2.5, and 3 + (6 - 3) * 0.5 = 4.5.
        _rig.Frames(1, 0.25f);
        Near(new Vector3(2.5f, 0, 0), c1.Transform.Position);
        Near(new Vector3(0, 0, 4.5f), c2.Transform.Position);
    }
}
