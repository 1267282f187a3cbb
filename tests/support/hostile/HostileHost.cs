using System.Net;
using System.Net.Sockets;
using System.Text;
using Qelvo;
using Qelvo.Security;

namespace Orvane.TestSupport;

/// <summary>
/// A host on the segment that wants to take a site over: it gives every order a device service obeys, every text
/// a device obeys and pictures under a device's label, from an address of its choosing (on one machine, the
/// console's own 127.0.0.1). Without a key it speaks the plain protocol; given a key (another site's), it also
/// sends everything as a keyed peer would, made with that key. Nothing it does throws: a refused connection is
/// what it expects on a keyed site.
/// </summary>
public sealed class HostileHost
{
    private readonly IPAddress _from;
    private readonly SiteKey? _key;

    public HostileHost(IPAddress from, SiteKey? key = null)
    {
        _from = from;
        _key = key;
    }

    /// <summary>What the host did, one line per attempt, for a failing test's message.</summary>
    public StringBuilder Journal { get; } = new();

    /// <summary>The orders of the service's command connection, and one it does not know.</summary>
    public static string[] Orders(string product) => ["START_" + product, "KILL_" + product, "RESTART_" + product, "STATUS_" + product];

    /// <summary>Every text a device obeys: kill, each quality, the tuning messages, a custom command, the remote input.</summary>
    public static readonly string[] Texts =
    [
        "KILL",
        "UPDATE_QUALITY_ULTRA_LOW", "UPDATE_QUALITY_VERY_LOW", "UPDATE_QUALITY_LOW", "UPDATE_QUALITY_MEDIUM",
        "UPDATE_QUALITY_HIGH", "UPDATE_QUALITY_VERY_HIGH", "UPDATE_QUALITY_ULTRA_HIGH",
        "StreamFPS_1", "StreamQuality_1", "StreamResolution_64_48", "StreamResize_Half", "StreamGZipMode_True",
        "StreamFastMode_False", "StreamAsyncMode_False", "StreamGPUReadback_False", "StreamParity_3",
        "SetColour_1_2",
        "INPUT_POINTER_DOWN_0.5000_0.5000", "INPUT_POINTER_MOVE_0.9000_0.9000", "INPUT_POINTER_UP_0.9000_0.9000",
        "INPUT_WHEEL_-5", "INPUT_KEY_DOWN_P", "INPUT_KEY_UP_P", "INPUT_TEXT_owned",
    ];

    /// <summary>
    /// Every order to the service at <paramref name="service"/>: as plain text, then each in a frame of a keyed
    /// connection (after a hello, and an answer and orders made with this host's key when it
    /// has one, or forged ones). True when at least one connection was accepted.
    /// </summary>
    public bool SendOrders(IPEndPoint service, string product)
    {
        var orders = Orders(product);
        bool reached = false;
        // Plain orders have no end mark: each goes on a connection of its own, so that none runs into the next
        // while the service is busy carrying out the one before.
        foreach (var order in orders)
            reached |= Talk(service, "plain " + order, stream =>
            {
                stream.Write(Encoding.ASCII.GetBytes(order));
                Thread.Sleep(200);
            });
        reached |= Talk(service, "framed orders", stream =>
        {
            var console = new ConsoleHandshake(_key ?? SiteKey.CreateRandom());
            WriteFrame(stream, console.Hello());
            var challenge = ReadFrame(stream);
            OrderChannel? channel = null;
            if (challenge != null && console.TryAnswer(challenge, out var answer, out channel) == KeyedRefusal.None)
                WriteFrame(stream, answer);
            else
                WriteFrame(stream, ForgedAnswer(out channel));
            foreach (var order in orders)
            {
                WriteFrame(stream, channel!.Seal(order)!);
                WriteFrame(stream, Encoding.ASCII.GetBytes(order));
                Thread.Sleep(50);
            }
        });
        return reached;
    }

    /// <summary>
    /// <paramref name="texts"/> (<see cref="Texts"/>: all of them) to the device listening at <paramref name="device"/>,
    /// as the console sends them (targeted and to all), as plain text and, sealed with this host's key or a random
    /// one, as keyed texts.
    /// </summary>
    public void SendTexts(IPEndPoint device, IReadOnlyList<string> texts, int rounds = 1)
    {
        using var socket = Udp();
        var key = _key ?? SiteKey.CreateRandom();
        using var sealer = new TextSealer(key, ConsoleSession.Start(TimeProvider.System), DeviceRun.Draw());
        for (int round = 0; round < rounds; round++)
        {
            foreach (var text in texts)
            {
                foreach (var type in new[] { QvSendType.TargetIP, QvSendType.All })
                {
                    Send(socket, QvDatagram.BuildText(type, text), device);
                    var routing = new[] { QvDatagram.KindText, (byte)type };
                    var sealedText = sealer.Seal(routing, text);
                    if (sealedText != null) Send(socket, QvDatagram.Build(QvDatagram.KindText, type, sealedText), device);
                }
            }
            Thread.Sleep(20);
        }
        Journal.AppendLine($"texts: {texts.Count} x {rounds} rounds to {device}");
    }

    /// <summary>
    /// <paramref name="frames"/> frames of the picture <paramref name="jpeg"/> under <paramref name="label"/> to the
    /// stream server at <paramref name="console"/>, each as plain chunks, as chunks sealed with this host's key (or a
    /// random one) and as chunks with a keyed mark and a made-up tag, one frame every <paramref name="interval"/>.
    /// </summary>
    public void SendChunks(IPEndPoint console, int label, byte[] jpeg, int frames, TimeSpan interval)
    {
        using var socket = Udp();
        using var sealer = new ChunkSealer(_key ?? SiteKey.CreateRandom());
        var routing = new[] { QvDatagram.KindBytes, (byte)QvSendType.Server };
        var chunks = new List<byte[]>();
        var rng = new Random(label);
        for (int frame = 0; frame < frames; frame++)
        {
            chunks.Clear();
            // Far from the device's own frame ids, so no chunk of ours completes one of its frames by chance.
            FrameChunkWriter.AppendChunks(jpeg, label, 900 + frame % 100, gzip: false, colorReductionLevel: 0, FrameChunkWriter.DefaultChunkSize, chunks);
            foreach (var chunk in chunks)
            {
                Send(socket, QvDatagram.Build(QvDatagram.KindBytes, QvSendType.Server, chunk), console);
                var sealedChunk = new byte[chunk.Length + ChunkSeal.Overhead];
                int n = sealer.Seal(routing, chunk, sealedChunk);
                Send(socket, QvDatagram.Build(QvDatagram.KindBytes, QvSendType.Server, sealedChunk.AsSpan(0, n)), console);
                // The seal's layout with a tag of chance: what a host without any key can make.
                rng.NextBytes(sealedChunk.AsSpan(n - KeyedWire.TagSize, KeyedWire.TagSize));
                Send(socket, QvDatagram.Build(QvDatagram.KindBytes, QvSendType.Server, sealedChunk.AsSpan(0, n)), console);
            }
            Thread.Sleep(interval);
        }
        Journal.AppendLine($"chunks: {frames} frames of {jpeg.Length} bytes under label {label} to {console}");
    }

    /// <summary>Sends <paramref name="bytes"/> (a recording) on a new connection; true when the service accepted the connection.</summary>
    public bool Replay(IPEndPoint service, byte[] bytes) =>
        Talk(service, $"replay of {bytes.Length} bytes", stream =>
        {
            // A recording's frames go one write each, paced, as they were sent.
            stream.Write(bytes);
            Thread.Sleep(500);
        });

    private bool Talk(IPEndPoint service, string what, Action<NetworkStream> talk)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(_from, 0));
            socket.ReceiveTimeout = 2000;
            socket.SendTimeout = 2000;
            socket.Connect(service);
        }
        catch (SocketException e)
        {
            Journal.AppendLine($"{what}: {service} refused the connection: {e.SocketErrorCode}");
            return false;
        }
        try
        {
            using var stream = new NetworkStream(socket);
            talk(stream);
            Journal.AppendLine($"{what}: sent to {service}");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Journal.AppendLine($"{what}: {service} ended the connection: {e.Message}");
        }
        return true;
    }

    // An answer of the right size with a proof of chance, and a channel made with a key of chance, so that what
    // follows it is a well-formed order.
    private static byte[] ForgedAnswer(out OrderChannel? channel)
    {
        var forger = SiteKey.CreateRandom();
        var console = new ConsoleHandshake(forger);
        var service = new ServiceHandshake(forger);
        service.TryChallenge(console.Hello(), out var challenge);
        console.TryAnswer(challenge, out var answer, out channel);
        return answer;
    }

    private static void WriteFrame(Stream stream, ReadOnlySpan<byte> body)
    {
        var frame = new byte[TcpFraming.LengthFieldSize + body.Length];
        TcpFraming.WriteLength(frame, body.Length);
        body.CopyTo(frame.AsSpan(TcpFraming.LengthFieldSize));
        stream.Write(frame);
    }

    private static byte[]? ReadFrame(Stream stream)
    {
        try
        {
            return TcpFraming.ReadFrame(stream, new byte[TcpFraming.LengthFieldSize], out _);
        }
        catch (IOException)
        {
            // A plain service says nothing to a hello.
            return null;
        }
    }

    private Socket Udp()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(_from, 0));
        return socket;
    }

    private static void Send(Socket socket, ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        try
        {
            socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException)
        {
            // A closed port answers with an ICMP error the next send reports; the next datagram goes anyway.
        }
    }
}
