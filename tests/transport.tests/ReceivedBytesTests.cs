namespace Qelvo.Transport.Tests;

/// <summary>
/// What the server hands on from its pooled receive buffers: handlers that take payloads in place next to the byte
/// event's ordinary listeners, arrays that stay as they were however many datagrams follow, and a client table that
/// stays in step when many clients come and go.
/// </summary>
public class ReceivedBytesTests : IDisposable
{
    private const string A = "127.0.0.2", B = "127.0.0.3";
    private static readonly byte[] Handshake = { 0x5D };
    private static readonly byte[] Close = { 0x5E };

    private readonly TransportRig _rig = new("127.0.0.9");
    private readonly List<UdpPeer> _peers = new();

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    private QvNetworkManager Start(bool asyncListener)
    {
        var m = _rig.NewServer(asyncListener);
        _rig.StartUp(m);
        return m;
    }

    private UdpPeer Peer(string address)
    {
        var p = new UdpPeer(address, _rig.ClientPort);
        _peers.Add(p);
        return p;
    }

    /// <summary>A byte datagram of send type Server whose payload tells which peer sent it and its number.</summary>
    private static byte[] Numbered(int peer, int n, int length) =>
        Bytes.Cat(Bytes.Of(0, 1), Enumerable.Range(0, length).Select(i => (byte)(peer * 31 + n * 7 + i)).ToArray());

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void In_place_handlers_and_array_listeners_each_get_every_payload_once_and_kept_arrays_never_change(bool asyncListener, bool withArrayListeners)
    {
        var m = Start(asyncListener);
        var inPlace = new List<byte[]>();
        var arrays = new List<byte[]>();
        var raw = new List<byte[]>();
        m.AddReceivedBytesListener(payload => inPlace.Add(payload.ToArray()));
        if (withArrayListeners)
        {
            m.OnReceivedByteDataEvent.AddListener(arrays.Add);
            m.GetRawReceivedData.AddListener(raw.Add);
        }
        var a = Peer(A);
        var b = Peer(B);

        // Lengths vary so that buffers of one size class are handed round between datagrams of different lengths.
        var sent = new List<byte[]>();
        for (int n = 0; n < 60; n++)
        {
            var datagram = Numbered(n % 2, n, 1 + n * 23 % 1500);
            (n % 2 == 0 ? a : b).Send(datagram, _rig.ServerEndPoint);
            sent.Add(datagram);
        }
        Assert.True(_rig.PumpUntil(() => inPlace.Count >= sent.Count));

        // Each peer's datagrams arrive in its own order; the two peers interleave freely.
        var expected = sent.Select(d => Bytes.Hex(d[2..])).Order().ToList();
        Assert.Equal(expected, inPlace.Select(Bytes.Hex).Order().ToList());
        if (withArrayListeners)
        {
            Assert.Equal(expected, arrays.Select(Bytes.Hex).Order().ToList());
            Assert.Equal(sent.Select(Bytes.Hex).Order().ToList(), raw.Select(Bytes.Hex).Order().ToList());
        }
        else
        {
            Assert.Empty(arrays);
        }
    }

    [Fact]
    public void Local_deliveries_and_direct_invocations_reach_in_place_handlers_once_and_removal_or_clearing_ends_them()
    {
        var m = Start(asyncListener: false);
        var inPlace = new List<string>();
        var arrays = new List<string>();
        ReceivedBytesHandler handler = payload => inPlace.Add(Bytes.Hex(payload.ToArray()));
        m.AddReceivedBytesListener(handler);
        m.OnReceivedByteDataEvent.AddListener(b => arrays.Add(Bytes.Hex(b)));

        m.SendToServer(Bytes.Of(1, 2));
        m.OnReceivedByteDataEvent.Invoke(Bytes.Of(3));
        Assert.Equal(new[] { "0102", "03" }, inPlace);
        Assert.Equal(new[] { "0102", "03" }, arrays);

        m.RemoveReceivedBytesListener(handler);
        m.OnReceivedByteDataEvent.Invoke(Bytes.Of(4));
        Assert.Equal(new[] { "0102", "03" }, inPlace);

        m.AddReceivedBytesListener(handler);
        m.OnReceivedByteDataEvent.RemoveAllListeners();
        var a = Peer(A);
        a.Send(Bytes.Of(0, 1, 5), _rig.ServerEndPoint);
        a.Send(Bytes.Of(1, 1, 0x41), _rig.ServerEndPoint);
        var texts = new List<string>();
        m.OnReceivedStringDataEvent.AddListener(texts.Add);
        Assert.True(_rig.PumpUntil(() => texts.Count > 0));
        Assert.Equal(new[] { "0102", "03" }, inPlace);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_clients_joining_and_leaving_keep_the_table_in_admission_order(bool asyncListener)
    {
        var m = Start(asyncListener);
        var addresses = Enumerable.Range(20, 40).Select(i => "127.0.0." + i).ToList();
        var peers = addresses.Select(Peer).ToList();
        foreach (var p in peers)
        {
            p.Send(Handshake, _rig.ServerEndPoint);
            // Admission order is the order the handshakes arrive in: one at a time.
            Assert.True(TransportRig.Settle(() => m.Server!.IsClientConnected(p.Address)));
        }
        // A second handshake and data from a member change nothing in the table.
        peers[5].Send(Handshake, _rig.ServerEndPoint);
        peers[6].Send(Bytes.Of(0, 1, 9), _rig.ServerEndPoint);
        for (int i = 0; i < peers.Count; i += 3) peers[i].Send(Close, _rig.ServerEndPoint);

        var staying = addresses.Where((_, i) => i % 3 != 0).ToList();
        Assert.True(TransportRig.Settle(() => m.Server!.ConnectedIPs.SequenceEqual(staying)));
        Assert.Equal(staying, m.Server!.ConnectedClients.Select(c => c.IP));
        Assert.All(addresses, ip => Assert.Equal(staying.Contains(ip), m.Server.IsClientConnected(ip)));

        // A client that left can join again, at the end of the table.
        peers[0].Send(Handshake, _rig.ServerEndPoint);
        Assert.True(TransportRig.Settle(() => m.Server.ConnectedIPs.SequenceEqual(staying.Append(addresses[0]))));
    }
}
