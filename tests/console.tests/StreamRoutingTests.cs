using Engine;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>
/// Each received chunk reaches the decoders of the label it carries, whether it came over the network or through
/// the byte event, including tiles that share a label, a decoder given another label, and not a tile that is gone.
/// </summary>
public class StreamRoutingTests : IDisposable
{
    // 127.0.0.5 and 127.0.1.5 share the stream number 40005.
    private const string Five = "127.0.0.5", OtherFive = "127.0.1.5", Six = "127.0.0.6";

    private readonly ConsoleFixture _console = new();
    private readonly Dictionary<string, int> _pictures = new();

    public void Dispose() => _console.Dispose();

    private GameViewDecoder Decoder(string ip) =>
        _console.Manager.m_StreamClients[ip].m_ServerNode!.GetComponentInChildren<GameViewDecoder>(includeInactive: true)!;

    private void Register(params string[] ips)
    {
        foreach (var ip in ips) _console.Register(ip, "device " + ip);
        _console.Rig.Frames(2);
        foreach (var ip in ips)
        {
            _pictures[ip] = 0;
            Decoder(ip).OnReceivedTexture.AddListener(_ => _pictures[ip]++);
        }
    }

    private void Feed(int label)
    {
        foreach (var chunk in Frames.Chunks(label)) _console.Parts.Network.OnReceivedByteDataEvent.Invoke(chunk);
    }

    /// <summary>Steps until the tiles that should have a new picture have one, then a few frames more; the pictures each got.</summary>
    private Dictionary<string, int> Settle(params string[] expected)
    {
        var before = new Dictionary<string, int>(_pictures);
        Assert.True(_console.Rig.PumpUntil(() => expected.All(ip => _pictures[ip] > before[ip])));
        _console.Rig.Frames(3);
        return _pictures.ToDictionary(p => p.Key, p => p.Value - before[p.Key]);
    }

    [Fact]
    public void Chunks_from_the_network_and_from_the_event_reach_only_the_decoders_of_their_label()
    {
        Register(Five, OtherFive, Six);
        using var device = new StreamPeer(Five, _console.Options.ClientPort, _console.Options.ServerPort);

        // The server starts listening half a second after the scene starts.
        Assert.True(_console.Rig.PumpUntil(() => _console.Parts.Network.Server?.Server != null));
        foreach (var chunk in Frames.Chunks(40005)) device.SendData(chunk);
        Assert.Equal(new Dictionary<string, int> { [Five] = 1, [OtherFive] = 1, [Six] = 0 }, Settle(Five, OtherFive));

        Feed(40006);
        Assert.Equal(new Dictionary<string, int> { [Five] = 0, [OtherFive] = 0, [Six] = 1 }, Settle(Six));
        Assert.False(_console.Rig.Logs.HasError("chunk"));
    }

    [Fact]
    public void A_decoder_given_another_label_takes_that_label_from_the_next_frame_and_a_dropped_tile_takes_nothing()
    {
        Register(Five, OtherFive, Six);

        Decoder(Six).label = 40077;
        _console.Rig.Frames(1);
        Feed(40006);
        Feed(40077);
        Assert.Equal(new Dictionary<string, int> { [Five] = 0, [OtherFive] = 0, [Six] = 1 }, Settle(Six));

        var gone = Decoder(OtherFive);
        _console.Drop(OtherFive);
        _console.Rig.Frames(2);
        Assert.False(gone.IsAlive);
        Feed(40005);
        Assert.Equal(new Dictionary<string, int> { [Five] = 1, [OtherFive] = 0, [Six] = 0 }, Settle(Five));
    }
}
