/*
 * Runs NetworkDiscovery components and a bare UDP socket against each other on one loopback port,
 * with the rig's frames driving the components. NewDiscovery builds a server or client with a
 * given key or none, and Ask plays a foreign peer by sending raw datagrams. The first test shows
 * that a keyed server stays silent to plain and wrongly keyed requests, then lets a client with
 * the same key find it. The second turns the roles round: the server is plain, and the keyed
 * client must refuse its answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Qelvo.Security;

namespace Qelvo.Actions.Tests;

/// <summary>
/// The discovery service under a site key on a loopback port: a keyed client learns the port only from a keyed
/// server's answer to its own request, and a keyed server answers nothing but a fresh keyed request.
/// </summary>
public class KeyedDiscoveryTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly int _port = Ports.FreePair();
    private readonly SiteKey _key = SiteKey.CreateRandom();

    public void Dispose() => _rig.Dispose();

    private NetworkDiscovery NewDiscovery(NetworkDiscovery.NetworkType role, SiteKey? key, bool asyncServer = false)
    {
        var d = new SceneObject(role + " discovery").AddComponent<NetworkDiscovery>();
        d.NT = role;
        d.port = _port;
        d.UseAsyncServer = asyncServer;
        d.SiteKey = key;
        return d;
    }

    /// <summary>Sends <paramref name="request"/> until an answer comes or the wait is over; the answer, or null.</summary>
    private byte[]? Ask(Socket asker, byte[] request, TimeSpan wait)
    {
        var answer = new byte[256];
        var deadline = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < deadline)
        {
            // The request is sent again on each turn, as a datagram can be lost. Poll waits at
            // most 50,000 microseconds, so a one second wait gives up to about 20 sends.
            asker.SendTo(request, new IPEndPoint(IPAddress.Loopback, _port));
            _rig.Frames(1, 0f);
            if (asker.Poll(50_000, SelectMode.SelectRead)) return answer[..asker.Receive(answer)];
        }
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keyed_client_learns_the_port_from_a_keyed_server_which_answers_nothing_else(bool asyncServer)
    {
        var server = NewDiscovery(NetworkDiscovery.NetworkType.Server, _key, asyncServer);
        server.StreamingPort = 40007;
        Assert.True(_rig.PumpUntil(() => server.Server != null, 0.05f), "the server did not start");

        using var asker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        asker.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.6"), 0));
        Assert.Null(Ask(asker, Encoding.UTF8.GetBytes("last: 12:34"), TimeSpan.FromSeconds(1)));
        // This request is well formed but made under another random key, so form alone must not
        // earn an answer.
        var foreign = new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System);
        Assert.Null(Ask(asker, foreign.Request(KeyedWire.DiscoveryRequest, "last: 12:35"u8, out _)!, TimeSpan.FromSeconds(1)));
        Assert.True(_rig.Logs.Any("NetworkDiscovery: a request from 127.0.0.6 was refused: NotKeyed"));
        Assert.True(server.RefusedCount >= 2);

        var client = NewDiscovery(NetworkDiscovery.NetworkType.Client, _key);
        client.StopAfterFoundIP = true;
        var ports = new List<int>();
        client.GetStreamingServerPort_Event.AddListener(ports.Add);
        Assert.True(_rig.PumpUntil(() => ports.Count > 0, 0.05f));
        Assert.Equal([40007], ports);
        Assert.Equal("127.0.0.1", client.ServerIP);
        Assert.Equal("from server: 40007 : 127.0.0.1", client.ClientStr);
        // The server shows the plain request inside the keyed one.
        Assert.Matches("^from client 127.0.0.1 : CMDlast: [0-5][0-9]:[0-5][0-9]$", server.ServerStr);
        Assert.Equal(0, client.RefusedCount);
    }

    [Fact]
    public void A_keyed_client_takes_no_port_from_a_plain_server()
    {
        var server = NewDiscovery(NetworkDiscovery.NetworkType.Server, key: null, asyncServer: true);
        server.StreamingPort = 40008;
        var client = NewDiscovery(NetworkDiscovery.NetworkType.Client, _key);
        var ports = new List<int>();
        client.GetStreamingServerPort_Event.AddListener(ports.Add);

        // Waiting for two refusals proves that answers did arrive, so the empty port list below is
        // not just silence.
        Assert.True(_rig.PumpUntil(() => client.RefusedCount >= 2, 0.05f));
        Assert.Empty(ports);
        Assert.Equal(0, client.StreamingPort);
        Assert.True(_rig.Logs.Any("NetworkDiscovery: an answer from 127.0.0.1 was refused: NotKeyed"));
    }
}
