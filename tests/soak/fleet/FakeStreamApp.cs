/*
 * Plays one device's streaming client over UDP. The constructor starts a background thread on Run,
 * which owns the socket and does the sending and receiving, while callers read the counters and
 * end it with Dispose. Each pass makes sure a socket is bound, sends whatever is due (label
 * request, keep-alive, frame), then waits briefly for one incoming datagram. Frames begin only
 * once a label has arrived, since it goes into the chunks. A socket error drops the socket and a
 * later pass binds another, while label, frame number and picture size carry on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Qelvo;

namespace Orvane.Soak;

/// <summary>
/// A device application's stream side without its scene: asks the console's broker for its
/// label, joins the stream server by handshake, sends real JPEG frames cut into labelled chunks
/// at the ULTRA_LOW pace, obeys "UPDATE_QUALITY_" (the picture grows) and "KILL" (it quits), and
/// says goodbye when it stops. One socket on the device's own address and the client port.
/// </summary>
internal sealed class FakeStreamApp : IDisposable
{
    public const int FramesPerSecond = 5;

    private readonly IPAddress _address;
    private readonly FleetPorts _ports;
    private readonly int _shade;
    private readonly Action _onKill;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stopping = new();
    private Socket? _socket;
    private int _frameId;

    public FakeStreamApp(IPAddress address, FleetPorts ports, int shade, Action onKill)
    {
        _address = address;
        _ports = ports;
        _shade = shade;
        _onKill = onKill;
        // Started last, because Run reads the fields assigned above as soon as it begins.
        _thread = new Thread(Run) { IsBackground = true, Name = "fake app " + address };
        _thread.Start();
    }

    /// <summary>The label the broker gave; 0 until it answered.</summary>
    public int Label { get; private set; }

    /// <summary>
    /// An atomic read, because the worker thread adds to this 64-bit counter while others look at
    /// it.
    /// </summary>
    public long FramesSent => Interlocked.Read(ref _framesSent);

    private long _framesSent;

    public int KillsObeyed { get; private set; }

    /// <summary>True once the application has quit by itself (a "KILL").</summary>
    public bool Ended => !_thread.IsAlive;

    /// <summary>
    /// Setting the event ends Run's loop; the join gives its finally block up to three seconds to
    /// send the goodbye byte and close the socket before the event is disposed.
    /// </summary>
    public void Dispose()
    {
        _stopping.Set();
        _thread.Join(3000);
        _stopping.Dispose();
    }

    private void Run()
    {
        var server = new IPEndPoint(IPAddress.Loopback, _ports.Server);
        var broker = new IPEndPoint(IPAddress.Loopback, _ports.Broker);
        var buffer = new byte[65536];
        int width = 160, height = 90;
        // Compressed pictures by width, made on first use; width alone is enough as a key because
        // each width goes with one height.
        var frames = new Dictionary<int, byte[][]>();
        var nextAsk = DateTime.UtcNow;
        var nextKeepAlive = DateTime.UtcNow;
        var nextFrame = DateTime.UtcNow;
        int frameIndex = 0;
        try
        {
            while (!_stopping.IsSet)
            {
                var socket = EnsureSocket();
                if (socket == null)
                {
                    // Waiting on the stop event rather than sleeping lets Dispose cut the half
                    // second short.
                    _stopping.Wait(500);
                    continue;
                }
                var now = DateTime.UtcNow;
                try
                {
                    if (Label == 0 && now >= nextAsk)
                    {
                        socket.SendTo(Encoding.ASCII.GetBytes("last: " + now.ToString("mm:ss")), broker);
                        nextAsk = now.AddMilliseconds(500);
                    }
                    if (now >= nextKeepAlive)
                    {
                        socket.SendTo(new byte[] { 0x5D }, server);
                        nextKeepAlive = now.AddSeconds(1);
                    }
                    if (Label != 0 && now >= nextFrame)
                    {
                        // Counted from now, not from the missed deadline, so a late pass skips
                        // frames instead of sending a burst. Five per second puts them at least
                        // 200 ms apart.
                        nextFrame = now.AddSeconds(1.0 / FramesPerSecond);
                        if (!frames.TryGetValue(width, out var set)) frames[width] = set = MakeFrames(width, height);
                        SendFrame(socket, server, set[frameIndex++ % set.Length]);
                    }
                    // Until a label exists the next request counts as a deadline too; after that
                    // MaxValue takes it out of the minimum. An overdue deadline gives a negative
                    // wait, which the clamp raises to 1 ms, and its 200 ms ceiling bounds how long
                    // a stop can go unnoticed here.
                    var wait = Min(nextFrame, nextKeepAlive, Label == 0 ? nextAsk : DateTime.MaxValue) - DateTime.UtcNow;
                    if (!socket.Poll((int)Math.Clamp(wait.TotalMicroseconds, 1000, 200_000), SelectMode.SelectRead)) continue;
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = socket.ReceiveFrom(buffer, ref from);
                    var source = (IPEndPoint)from;
                    // One socket hears both the broker and the server, so the sender's port tells
                    // a label reply from an order. A reply that is not a number leaves the label
                    // as it was.
                    if (source.Port == _ports.Broker)
                    {
                        if (int.TryParse(Encoding.ASCII.GetString(buffer, 0, n), out var label)) Label = label;
                    }
                    else if (n >= 2 && buffer[0] == 1)
                    {
                        // Skips the two header bytes; a datagram of exactly two gives an empty
                        // text, which matches no order.
                        var text = Encoding.UTF8.GetString(buffer, 2, n - 2);
                        if (text == "KILL")
                        {
                            KillsObeyed++;
                            // Runs on this worker thread, so Ended is still false during the
                            // callback; the return then passes through the finally block and says
                            // goodbye.
                            _onKill();
                            return;
                        }
                        // Tested before the prefix, which would match it as well. Any other
                        // quality falls back to 160 by 90.
                        if (text == "UPDATE_QUALITY_MEDIUM") (width, height) = (320, 180);
                        else if (text.StartsWith("UPDATE_QUALITY_", StringComparison.Ordinal)) (width, height) = (160, 90);
                    }
                }
                catch (SocketException)
                {
                    // Port unreachable while the console is away: a fresh socket next time round.
                    CloseSocket();
                }
            }
        }
        finally
        {
            // Reached by both a stop and a kill. Nothing is sent if no socket is open at that
            // moment.
            try { _socket?.SendTo(new byte[] { 0x5E }, server); }
            catch (SocketException) { }
            CloseSocket();
        }
    }

    private static DateTime Min(DateTime a, DateTime b, DateTime c) => a < b ? (a < c ? a : c) : (b < c ? b : c);

    private Socket? EnsureSocket()
    {
        if (_socket != null) return _socket;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Has to be set before Bind to have any effect on it.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(_address, _ports.Client));
        }
        catch (SocketException)
        {
            // The field stays null, so the caller's next pass tries the bind again.
            socket.Dispose();
            return null;
        }
        return _socket = socket;
    }

    private void CloseSocket()
    {
        _socket?.Dispose();
        _socket = null;
    }

    private void SendFrame(Socket socket, IPEndPoint server, byte[] jpeg)
    {
        // Advanced before sending, so a frame cut off by a socket error does not share its number
        // with the next one.
        _frameId = FrameChunkWriter.NextFrameId(_frameId, FrameChunkWriter.DefaultMaxID);
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(jpeg, Label, _frameId, false, 0, FrameChunkWriter.DefaultChunkSize, chunks);
        foreach (var chunk in chunks)
        {
            var datagram = new byte[2 + chunk.Length];
            datagram[0] = 0; // bytes
            datagram[1] = 1; // to the server only
            chunk.CopyTo(datagram, 2);
            socket.SendTo(datagram, server);
        }
        // Counts only frames whose chunks were all handed to the socket; an exception in the loop
        // skips it.
        Interlocked.Increment(ref _framesSent);
    }

    /// <summary>A few pictures of a bar moving over the device's own shade, so successive frames differ.</summary>
    private byte[][] MakeFrames(int width, int height)
    {
        var set = new byte[4][];
        // Three bytes per pixel without row padding, 43,200 bytes at 160 by 90. Each picture
        // overwrites every pixel, so one buffer serves all four.
        var pixels = new byte[width * height * 3];
        for (int f = 0; f < set.Length; f++)
        {
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // The bar is an eighth of the width and moves two bar widths per picture: at width
                // 160 it covers columns 0-19, 40-59, 80-99 and 120-139.
                bool bar = x / (width / 8) == f * 2;
                pixels[i] = (byte)(bar ? 255 : _shade);
                pixels[i + 1] = (byte)(bar ? 255 : 255 - _shade);
                pixels[i + 2] = (byte)((x + y) & 0xFF);
            }
            if (!TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, 70,
                    bottomUp: true, out var jpeg))
                throw new InvalidOperationException("TurboJPEG: " + TurboJpeg.LastError);
            set[f] = jpeg;
        }
        return set;
    }

}
