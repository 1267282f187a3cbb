using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.Supervisor;
using Qelvo;
using Qelvo.Security;

namespace Orvane.DeviceService;

/// <summary>
/// With a site key a connection must first pass the challenge: the console's hello, this service's proof, the
/// console's answer. Nothing before that is obeyed, and afterwards only orders sealed for this connection, in
/// order, each once. The first refusal drops the connection.
/// </summary>
internal sealed partial class CommandServer
{
    /// <summary>A host that connects and does not finish the challenge within this is dropped, so it holds no slot.</summary>
    public const int HandshakeTimeoutMilliseconds = 5_000;

    private readonly SiteKey? _key;

    /// <summary>Connections refused, counted and logged at most once a second per sender.</summary>
    public PeerRefusalLog Refusals { get; }

    private void ReadSealedOrders(NetworkStream stream, CommandParser parser, IPAddress address, SiteKey key)
    {
        var sender = address.ToString();
        var lengthField = new byte[TcpFraming.LengthFieldSize];
        var handshake = new ServiceHandshake(key);
        try
        {
            stream.ReadTimeout = HandshakeTimeoutMilliseconds;
            var hello = TcpFraming.ReadFrame(stream, lengthField, ConnectionProof.HelloSize, out var length);
            if (hello == null)
            {
                if (length != null) Refusals.Note(sender, KeyedRefusal.NotKeyed, "no hello (plain orders?); the connection is closed");
                return;
            }
            var refusal = handshake.TryChallenge(hello, out var challenge);
            if (refusal != KeyedRefusal.None)
            {
                Refusals.Note(sender, refusal, "a bad hello; the connection is closed");
                return;
            }
            stream.Write(TcpFraming.Frame(challenge));
            var answer = TcpFraming.ReadFrame(stream, lengthField, ConnectionProof.AnswerSize, out length);
            if (answer == null)
            {
                // A console with another key finds this service's proof wrong and leaves without a word.
                Refusals.Note(sender, length == null ? KeyedRefusal.BadTag : KeyedRefusal.BadLength,
                    length == null ? "left without answering the challenge (it holds another site key)" : "no answer to the challenge; the connection is closed");
                return;
            }
            refusal = handshake.TryAccept(answer, out var channel);
            if (refusal != KeyedRefusal.None || channel == null)
            {
                Refusals.Note(sender, refusal, "a wrong answer to the challenge; the connection is closed");
                return;
            }
            using (channel)
            {
                stream.ReadTimeout = Timeout.Infinite;
                Log.Info(_logPrefix + $"console {address} proved the site key");
                ObeySealedOrders(stream, parser, address, channel, lengthField);
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            Refusals.Note(sender, KeyedRefusal.NotKeyed, $"did not finish the challenge within {HandshakeTimeoutMilliseconds} ms; the connection is closed");
        }
    }

    private void ObeySealedOrders(NetworkStream stream, CommandParser parser, IPAddress address, OrderChannel channel, byte[] lengthField)
    {
        var sender = address.ToString();
        while (true)
        {
            var body = TcpFraming.ReadFrame(stream, lengthField, OrderChannel.Overhead + OrderChannel.MaxOrderBytes, out var length);
            if (body == null)
            {
                if (length != null) Refusals.Note(sender, KeyedRefusal.BadLength, $"a frame of {length} bytes; the connection is closed");
                return;
            }
            var refusal = channel.TryOpen(body, out var order);
            if (refusal != KeyedRefusal.None)
            {
                Refusals.Note(sender, refusal, "the connection is closed");
                return;
            }
            // One frame is one whole order: nothing waits for the next frame.
            var commands = parser.Feed(order, out var unrecognised);
            unrecognised += parser.TakePending();
            if (unrecognised.Length > 0) Log.Warning(_logPrefix + "ignored text from the console: " + LogText.Sanitize(unrecognised, 128));
            foreach (var command in commands)
            {
                var answer = _execute(command, address, true);
                if (answer.Length > 0 && channel.Seal(answer) is { } sealedAnswer) stream.Write(TcpFraming.Frame(sealedAnswer));
            }
        }
    }
}
