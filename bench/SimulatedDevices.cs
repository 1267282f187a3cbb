/*
 * Plays many streaming devices over loopback so that the console can be loaded from another
 * process. Run binds a TCP listener and a UDP socket per device, starts the sender threads,
 * reports ready and then becomes the command loop on stdin. That loop steers the threads through
 * SharedState; each SendLoop has its own share of the devices and alone changes their schedule, so
 * Device needs no locks. HoldConnections, Drain and Pair serve the console's command connections
 * asynchronously, apart from the senders. At end of input the threads are joined before the
 * sockets are disposed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Qelvo;
using Qelvo.Security;

namespace Bench;

/// <summary>
/// The devices of the scale figure, in a process of their own ("sim-devices" mode): for each address 127.0.0.x a
/// supervision-service stand-in (a TCP listener taking the console's command connection) and a stream client (a UDP
/// socket on the client port) that joins by handshake and sends its frames' chunk datagrams in one burst per frame
/// at the stream rate, as the device's encoder and sender pass do. Commands on stdin: "run N M [FPS]" streams devices
/// 1..N at ULTRA_LOW, device M (0: none) at MEDIUM, at FPS frames a second (the start rate when left out); "stop";
/// end of input quits.
/// </summary>
internal static class SimulatedDevices
{
    /// <summary>
    /// Also the stride by which the devices are shared out: thread 0 takes indexes 0, 4, 8 and so
    /// on, thread 3 takes 3, 7, 11.
    /// </summary>
    private const int SenderThreads = 4;
    /// <summary>
    /// Both frame sets are asked for the same count: Device.Picture carries over when a device
    /// changes between ULTRA_LOW and MEDIUM and must be a valid index in either.
    /// </summary>
    private const int FramesPerCase = 16;

    public static void Run(string[] args)
    {
        // A mode of its own for the child process of "scale"; the run of every benchmark passes no arguments.
        if (args.Length < 5)
        {
            Console.WriteLine("started by scale, nothing to do on its own");
            return;
        }
        int count = int.Parse(args[0]);
        int serverPort = int.Parse(args[1]);
        int clientPort = int.Parse(args[2]);
        int servicePort = int.Parse(args[3]);
        double fps = double.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture);

        // Keyed when the parent gave a site key (window --site-key): each device seals its chunks, as a keyed client does.
        SiteKey? key = null;
        // An unset or empty variable means no key; a key file that is named but cannot be loaded
        // stops the process instead of letting it stream unsealed.
        if (Environment.GetEnvironmentVariable(SiteKeySettings.Variable) is { Length: > 0 } keyFile && !SiteKeyFile.TryLoad(keyFile, out key, out var reason))
            throw new InvalidOperationException(reason);
        var low = new StreamFrames(StreamCase.FromProfile("ULTRA_LOW"), FramesPerCase);
        var medium = new StreamFrames(StreamCase.FromProfile("MEDIUM"), FramesPerCase);
        // Serialized once, since SendTo with a SocketAddress spares converting the end point for
        // each datagram.
        var server = new IPEndPoint(IPAddress.Loopback, serverPort).Serialize();
        var devices = new Device[count];
        var listeners = new List<TcpListener>();
        for (int i = 0; i < count; i++)
        {
            var address = DatagramFlood.Address(i);
            var service = new TcpListener(address, servicePort);
            // Has to come before Start, which binds the socket.
            service.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            service.Start();
            listeners.Add(service);
            _ = HoldConnections(service, key);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            // Binding to the device's own address makes it the source of the datagrams; ScaleBench
            // registers its clients by these same addresses.
            socket.Bind(new IPEndPoint(address, clientPort));
            // Labels start at 40001 for index 0. With a key, each device gets a sealer of its own,
            // which a single sender thread uses.
            devices[i] = new Device(socket, 40000 + i + 1, key == null ? null : new ChunkSealer(key));
        }

        var state = new SharedState { Interval = 1.0 / fps };
        var threads = new Thread[SenderThreads];
        for (int t = 0; t < SenderThreads; t++)
        {
            // A copy for each thread: the lambda would otherwise capture t itself, which the loop
            // goes on changing.
            int first = t;
            threads[t] = new Thread(() => SendLoop(devices, first, SenderThreads, state, low, medium, server)) { IsBackground = true, Name = "devices " + t };
            threads[t].Start();
        }
        Console.WriteLine($"ready {count} devices, ULTRA_LOW {low.MeanBytes:F0} B/frame, MEDIUM {medium.MeanBytes:F0} B/frame");
        Console.Out.Flush();

        string? line;
        while ((line = Console.ReadLine()) != null)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length is 3 or 4 && words[0] == "run")
            {
                // Written before Active: SendLoop reads Active first, so a thread that sees the
                // new count also sees the new interval. Without a fourth word the interval set
                // last stays in force.
                if (words.Length == 4) state.Interval = 1.0 / double.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture);
                state.Active = Math.Min(count, int.Parse(words[1]));
                state.Medium = int.Parse(words[2]);
                Console.WriteLine($"running {state.Active}");
            }
            else if (words.Length == 1 && words[0] == "stop")
            {
                // The threads keep running and just find no active device, so a later run command
                // starts the stream again.
                state.Active = 0;
                Console.WriteLine("stopped");
            }
            else if (words.Length == 1 && words[0] == "sent")
            {
                // ScaleBench.DatagramsSent picks the datagram count by its position in this line,
                // so the word order must stay.
                Console.WriteLine($"sent {Interlocked.Read(ref state.Frames)} frames {Interlocked.Read(ref state.Datagrams)} datagrams {Interlocked.Read(ref state.Failures)} failures");
            }
            Console.Out.Flush();
        }
        // The order matters: Send catches only SocketException, so a socket disposed under a
        // running sender would end the process with an unhandled exception.
        state.Stop = true;
        foreach (var t in threads) t.Join();
        foreach (var d in devices) d.Socket.Dispose();
        foreach (var l in listeners) l.Stop();
    }

    /// <summary>
    /// The command loop writes the settings and the sender threads read them; the three counters go
    /// the other way, raised with Interlocked because several threads add to them.
    /// </summary>
    private sealed class SharedState
    {
        public volatile int Active;
        public volatile int Medium;
        public volatile bool Stop;
        /// <summary>
        /// Seconds between two frames of a device, 0.05 at 20 frames per second. C# allows no
        /// volatile double, hence the Volatile.Read in SendLoop.
        /// </summary>
        public double Interval;
        public long Frames;
        public long Datagrams;
        public long Failures;
    }

    private sealed class Device(Socket socket, int label, ChunkSealer? sealer)
    {
        public readonly Socket Socket = socket;
        public readonly int Label = label;
        public readonly ChunkSealer? Sealer = sealer;
        /// <summary>
        /// Time of the next frame in seconds on the sender thread's clock; negative while none is
        /// scheduled.
        /// </summary>
        public double Due = -1;
        /// <summary>
        /// Far enough in the past that the first active pass sends a handshake at once.
        /// </summary>
        public double LastHandshake = -10;
        public int FrameId;
        public int Picture;
    }

    /// <summary>
    /// Accepts for as long as the listener runs; stopping it makes the pending accept throw, which
    /// ends the loop quietly.
    /// </summary>
    private static async Task HoldConnections(TcpListener listener, SiteKey? key)
    {
        try
        {
            while (true)
            {
                var connection = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
                // Not awaited, so that the next connection can be accepted while this one stays
                // open.
                _ = Drain(connection, key);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private static async Task Drain(TcpClient connection, SiteKey? key)
    {
        var buffer = new byte[256];
        try
        {
            using (connection)
            {
                var stream = connection.GetStream();
                // A keyed console registers only a service that proves the key, as the device service does.
                if (key != null && !await Pair(stream, key).ConfigureAwait(false)) return;
                // Reads and discards what the console sends; 0 means it closed its end, and
                // leaving the using block closes this one.
                while (await stream.ReadAsync(buffer).ConfigureAwait(false) > 0)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException)
        {
        }
    }

    // Asynchronous, as the rest of the stand-in: 255 handshakes that each held a pool thread would starve the pool.
    private static async Task<bool> Pair(Stream stream, SiteKey key)
    {
        // Three frames: the hello comes in, the challenge goes out, the answer comes in. A bad
        // length or a refusal gives false, and Drain then closes the connection.
        var handshake = new ServiceHandshake(key);
        var hello = await ReadFrame(stream, ConnectionProof.HelloSize).ConfigureAwait(false);
        if (hello == null || handshake.TryChallenge(hello, out var challenge) != KeyedRefusal.None) return false;
        await stream.WriteAsync(TcpFraming.Frame(challenge)).ConfigureAwait(false);
        var answer = await ReadFrame(stream, ConnectionProof.AnswerSize).ConfigureAwait(false);
        return answer != null && handshake.TryAccept(answer, out _) == KeyedRefusal.None;
    }

    private static async Task<byte[]?> ReadFrame(Stream stream, int maxLength)
    {
        var lengthField = new byte[TcpFraming.LengthFieldSize];
        await stream.ReadExactlyAsync(lengthField).ConfigureAwait(false);
        int n = TcpFraming.ReadLength(lengthField);
        // Checked before the body is allocated, so a wrong length cannot ask for a huge array.
        // Zero passes and gives an empty body; a stream that ends early throws
        // EndOfStreamException, which Drain catches.
        if (n < 0 || n > maxLength) return null;
        var body = new byte[n];
        await stream.ReadExactlyAsync(body).ConfigureAwait(false);
        return body;
    }

    private static void SendLoop(Device[] devices, int first, int step, SharedState state, StreamFrames low, StreamFrames medium,
        SocketAddress server)
    {
        var scratch = new byte[Math.Max(low.MaxDatagram, medium.MaxDatagram)];
        var sealedScratch = new byte[scratch.Length + ChunkSeal.Overhead];
        byte[] handshake = [0x5D];
        var clock = Stopwatch.StartNew();
        var random = new Random(first);
        while (!state.Stop)
        {
            double now = clock.Elapsed.TotalSeconds;
            int active = state.Active;
            double interval = Volatile.Read(ref state.Interval);
            for (int i = first; i < devices.Length; i += step)
            {
                var d = devices[i];
                if (i >= active)
                {
                    // Forgets the schedule, so a device that comes back picks a new phase; its
                    // frame id and picture index carry on.
                    d.Due = -1;
                    continue;
                }
                if (now - d.LastHandshake >= 1.0)
                {
                    Send(d.Socket, handshake, handshake.Length, server, state);
                    d.LastHandshake = now;
                }
                // A device starting to stream picks a phase of its own, as devices do.
                if (d.Due < 0) d.Due = now + random.NextDouble() * interval;
                if (now < d.Due) continue;
                // Counting on from the due time, not from now, keeps small delays from adding up
                // and lowering the rate.
                d.Due += interval;
                // A device more than one interval late skips what it missed: at 0.05 s, due at
                // 1.00 and now 1.20, the new 1.05 lies before 1.15 and becomes 1.20. At 1.08 the
                // 1.05 stays, and that frame follows in the next pass.
                if (d.Due < now - interval) d.Due = now;
                // Medium counts from 1, so 0 matches no device.
                var frames = i + 1 == state.Medium ? medium : low;
                var frame = frames.Frames[d.Picture];
                d.Picture = (d.Picture + 1) % frames.Frames.Length;
                foreach (var datagram in frame)
                {
                    // The prepared frames are shared by the sender threads, so label and frame id
                    // are written into this thread's copy.
                    datagram.CopyTo(scratch, 0);
                    BinaryPrimitives.WriteInt32LittleEndian(scratch.AsSpan(StreamFrames.DatagramHeader), d.Label);
                    BinaryPrimitives.WriteInt32LittleEndian(scratch.AsSpan(StreamFrames.DatagramHeader + 4), d.FrameId);
                    if (d.Sealer == null)
                    {
                        Send(d.Socket, scratch, datagram.Length, server, state);
                        continue;
                    }
                    sealedScratch[0] = scratch[0];
                    sealedScratch[1] = scratch[1];
                    // The leading routing bytes travel in front of the sealed chunk and are also
                    // passed to Seal. The returned length leaves them out, so the datagram is
                    // DatagramHeader + n bytes long.
                    int n = d.Sealer.Seal(scratch.AsSpan(0, StreamFrames.DatagramHeader), scratch.AsSpan(StreamFrames.DatagramHeader, datagram.Length - StreamFrames.DatagramHeader),
                        sealedScratch.AsSpan(StreamFrames.DatagramHeader));
                    Send(d.Socket, sealedScratch, StreamFrames.DatagramHeader + n, server, state);
                }
                // Ids run from 0 to 1024 and then start again at 0.
                d.FrameId = d.FrameId >= 1024 ? 0 : d.FrameId + 1;
                Interlocked.Increment(ref state.Frames);
            }
            // Keeps the loop from spinning; frames that fall due meanwhile leave in the next pass,
            // so send times are no finer than this pause.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A failed send is counted and dropped, so one socket's error does not stop the thread's other
    /// devices. Handshakes count as datagrams too.
    /// </summary>
    private static void Send(Socket socket, byte[] buffer, int length, SocketAddress server, SharedState state)
    {
        try
        {
            socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, server);
            Interlocked.Increment(ref state.Datagrams);
        }
        catch (SocketException)
        {
            Interlocked.Increment(ref state.Failures);
        }
    }
}
