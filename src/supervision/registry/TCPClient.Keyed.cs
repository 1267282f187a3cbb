using System.Net.Sockets;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor;

/// <summary>
/// With a site key the connection opens with a challenge and answer, each one frame: the console says hello, the
/// service proves it holds the key, and only then does the console prove it too. Every order after that is sealed
/// for this connection alone, one frame each, and so is everything the service says back. A service that cannot
/// prove the key is not paired: nothing more is sent to it and the connection is never reported open.
/// </summary>
public sealed partial class TCPClient
{
    /// <summary>A plain service says nothing to a hello, so silence this long means it is not paired.</summary>
    public const int DefaultHandshakeTimeoutMilliseconds = 5_000;

    /// <summary>The key the service must prove it holds; null, the plain protocol. Set before the component starts.</summary>
    public SiteKey? m_SiteKey = SiteKeySettings.Key;

    public int m_HandshakeTimeoutMilliseconds = DefaultHandshakeTimeoutMilliseconds;

    /// <summary>
    /// Raised on the main thread, at most once and never after the connection opened, when a keyed connection did not
    /// pair: with why the service is not paired, or with "" when it could not even be reached.
    /// </summary>
    public StringEvent m_OnPairingFailedEvent = new();

    /// <summary>What the service said back that was refused, for every connection of the console.</summary>
    public static PeerRefusalLog Refusals { get; } = new("TCPClient : ");

    // Set by the connection worker once paired, read by Send; _sendGate keeps the order counters in the order the
    // frames go out when Send is called from more than one thread.
    private OrderChannel? _channel;
    private TcpClient? _pairingConnection;
    private readonly object _sendGate = new();
    private bool _pairingFailedRaised;

    private bool Pair(TcpClient client, NetworkStream stream, SiteKey key, out OrderChannel? channel)
    {
        var failure = Handshake(stream, key, out channel);
        lock (_gate)
        {
            _pairingConnection = null;
            if (failure == null && !_destroyed)
            {
                _socketConnection = client;
                _channel = channel;
                return true;
            }
        }
        channel?.Dispose();
        channel = null;
        stream.Dispose();
        client.Dispose();
        if (failure != null) Loom.QueueOnMainThread(() => RaisePairingFailed(failure));
        return false;
    }

    /// <summary>Null once paired; otherwise why the service is not paired.</summary>
    private string? Handshake(NetworkStream stream, SiteKey key, out OrderChannel? channel)
    {
        channel = null;
        var handshake = new ConsoleHandshake(key);
        try
        {
            stream.ReadTimeout = m_HandshakeTimeoutMilliseconds;
            stream.Write(TcpFraming.Frame(handshake.Hello()));
            var challenge = TcpFraming.ReadFrame(stream, new byte[TcpFraming.LengthFieldSize], ConnectionProof.ChallengeSize, out var length);
            if (challenge == null)
                return length == null ? "its service closed the connection without proving the site key" : "its service speaks the plain protocol";
            var refusal = handshake.TryAnswer(challenge, out var answer, out channel);
            if (refusal == KeyedRefusal.BadTag) return "its service holds another site key";
            if (refusal != KeyedRefusal.None) return "its service speaks the plain protocol";
            stream.Write(TcpFraming.Frame(answer));
            stream.ReadTimeout = Timeout.Infinite;
            return null;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return $"its service did not prove the site key within {m_HandshakeTimeoutMilliseconds} ms (a plain service says nothing)";
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return "the connection failed before its service proved the site key: " + e.Message;
        }
    }

    /// <summary>Reads the service's sealed messages until the connection ends or one is refused.</summary>
    private async Task ReadSealedMessages(NetworkStream stream, OrderChannel channel)
    {
        var lengthField = new byte[TcpFraming.LengthFieldSize];
        while (true)
        {
            var (body, length) = await TcpFraming.ReadFrameAsync(stream, lengthField, OrderChannel.Overhead + OrderChannel.MaxOrderBytes).ConfigureAwait(false);
            if (body == null)
            {
                if (length != null) Refusals.Note(m_IP, KeyedRefusal.BadLength, $"a frame of {length} bytes; the connection is closed");
                return;
            }
            var refusal = channel.TryOpen(body, out var text);
            if (refusal != KeyedRefusal.None)
            {
                Refusals.Note(m_IP, refusal, "the connection is closed");
                return;
            }
            LogServerMessage(text, body.Length);
        }
    }

    /// <summary>False when the order was not sent.</summary>
    private bool SendSealed(NetworkStream stream, OrderChannel channel, string message)
    {
        lock (_sendGate)
        {
            var body = channel.Seal(message);
            if (body == null)
            {
                Log.Error($"TCPClient : an order of {message.Length} characters is over {OrderChannel.MaxOrderBytes} and was not sent to {m_IP}");
                return false;
            }
            stream.Write(TcpFraming.Frame(body));
            return true;
        }
    }

    private void RaisePairingFailed(string why)
    {
        if (!IsAlive || _pairingFailedRaised) return;
        _pairingFailedRaised = true;
        m_OnPairingFailedEvent.Invoke(why);
    }
}
