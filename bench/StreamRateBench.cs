/*
 * Measures how many frames a second a device sends and a viewer decodes, at three configured
 * stream rates. Run points the shared network settings at loopback and calls Table, which derives
 * one profile per rate from MEDIUM and runs Stream twice on it, with the similar-frame test on and
 * then off. Stream builds viewer and device in one host and steps them until a first picture
 * arrives. After a short warm-up it zeroes its counters and measures. Those counters are locals
 * that the event listeners raise, so a run shares none of them with the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.Device;
using Qelvo;

namespace Bench;

/// <summary>
/// Frames per second that reach a viewer: the windowless device's own scene streams 640x360 frames through its
/// network manager (client role, bound to its own loopback address) to a network manager in the server role whose
/// chunks feed a <see cref="GameViewDecoder"/>, as a console tile's does. Both sides run in this process on one main
/// thread, paced at the device's 60 frames a second, so the viewer's share of each frame is counted against the
/// device. The reference is the rate the device is configured to stream at.
/// </summary>
internal static class StreamRateBench
{
    private const double FrameRate = 60;
    private const double ConnectSeconds = 15;
    private const double WarmupSeconds = 0.5;
    private const double MeasuredSeconds = 2.5;
    private const int Width = 640;
    private const int Height = 360;
    private const int Label = 1001;
    private static readonly IPAddress DeviceAddress = IPAddress.Parse("127.0.0.7");
    private static readonly int[] Rates = [15, 30, 60];

    /// <summary>
    /// Rates are per second of elapsed time in the measured window. A LoopFps well below 60 means
    /// the frame loop fell behind, so the other figures may reflect this process's load rather than
    /// the configured rate.
    /// </summary>
    private readonly record struct Result(double LoopFps, double SentPerSecond, double DecodedPerSecond, double KilobytesPerFrame);

    public static void Run(string[] args)
    {
        var previousLocal = NetworkSettings.LocalAddress;
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        NetworkSettings.LocalAddress = DeviceAddress;
        Log.MinimumLevel = LogLevel.Error;
        try
        {
            Table();
        }
        finally
        {
            // The setting is static and outlives this bench, so the old address is put back even
            // when a run throws.
            NetworkSettings.LocalAddress = previousLocal;
        }
    }

    private static void Table()
    {
        var medium = BenchProfiles.Load().Find(nameof(StreamQuality.MEDIUM))
                     ?? throw new InvalidOperationException("the profile file has no MEDIUM profile");

        Console.WriteLine($"windowless device to a viewer's GameViewDecoder on loopback ({DeviceAddress} to 127.0.0.1), {Width}x{Height},");
        Console.WriteLine($"JPEG quality {medium.m_JpegQuality}, gzip {(medium.m_GZipMode ? "on" : "off")}, asynchronous fast mode on both sides, frame loop at {FrameRate:F0}/s;");
        Console.WriteLine("speed ratio: frames decoded per second / the configured rate (1: every frame the device was asked for arrives).");
        Console.WriteLine($"{"configured",10} {"loop fps",9} {"sent/s",8} {"decoded/s",10} {"KB/frame",9}   {"speed ratio",11}   {"all frames: sent/s",18} {"decoded/s",10}");
        foreach (int rate in Rates)
        {
            // Rows differ only in m_StreamFPS. Quality and gzip are not touched here, which is why
            // the heading can print them once from the MEDIUM profile.
            var profile = BenchProfiles.Copy(medium, p =>
            {
                p.m_Width = Width;
                p.m_Height = Height;
                p.m_StreamFPS = rate;
                p.m_AsyncMode = true;
                p.m_FastMode = true;
            });
            var r = Stream(profile, similarFrameTest: true);
            var all = Stream(profile, similarFrameTest: false);
            // The ratio uses the run with the similar-frame test on. At a rate of 30, 75 pictures
            // decoded in 2.5 s give 30.0 decoded/s and a ratio of 1.00; 60 pictures give 24.0 and
            // 0.80.
            Console.WriteLine($"{rate,10} {r.LoopFps,9:F1} {r.SentPerSecond,8:F1} {r.DecodedPerSecond,10:F1} {r.KilobytesPerFrame,9:F1}   {r.DecodedPerSecond / rate,11:F2}   " +
                              $"{all.SentPerSecond,18:F1} {all.DecodedPerSecond,10:F1}");
        }
        Console.WriteLine("sent/s: frames the encoder handed to the transport (frames alike in size to the last one are never sent);");
        Console.WriteLine("decoded/s: pictures the viewer's decoder produced; all frames: the same with the similar-frame test off, so that");
        Console.WriteLine("only the capture cycle (request, end-of-frame capture, readback polled next frame, compression polled each frame) limits the rate.");
    }

    private static Result Stream(StreamQualityProfile profile, bool similarFrameTest)
    {
        // Each run picks new ports, and viewer and device must be given the same pair to find each
        // other.
        int serverPort = FreePort(), clientPort = FreePort();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ManualTime = false,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            RenderScreen = false,
            SceneName = DeviceScene.SceneName,
        });

        // The viewer stays inactive until its ports, label, modes and listeners are set, so that
        // activation finds them complete.
        var viewer = new SceneObject("Viewer");
        viewer.SetActive(false);
        var server = viewer.AddComponent<QvNetworkManager>();
        server.NetworkType = QvNetworkType.Server;
        server.ServerSettings.ServerListenPort = serverPort;
        server.ClientSettings.ClientListenPort = clientPort;
        server.ShowLog = false;
        server.DebugStatus = false;
        var decoder = viewer.AddComponent<GameViewDecoder>();
        decoder.label = Label;
        decoder.FastMode = true;
        decoder.AsyncMode = true;
        int decoded = 0;
        var size = (Width: 0, Height: 0);
        // Counts pictures and keeps the size of the latest one, which is checked after the
        // measurement.
        decoder.OnReceivedTexture.AddListener(texture =>
        {
            decoded++;
            size = (texture.Width, texture.Height);
        });
        server.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessImageData);
        viewer.SetActive(true);

        var device = DeviceScene.Build(new DeviceOptions
        {
            Windowless = true,
            BrokerPort = 0,
            ServerPort = serverPort,
            ClientPort = clientPort,
            Label = Label,
        }, BenchProfiles.Only(profile));
        device.Manager.ShowLog = false;
        // With the test off, frames are no longer held back for resembling the last one, which
        // leaves the capture cycle as the limit.
        device.Encoder.ignoreSimilarTexture = similarFrameTest;
        int sent = 0;
        long bytes = 0;
        device.Encoder.OnDataByteReadyEvent.AddListener(chunk =>
        {
            bytes += chunk.Length;
            // A frame is cut into several chunks, but only its first has offset 0, so this counts
            // frames while bytes adds up all chunks, headers included.
            if (FrameChunkHeader.TryRead(chunk, out var header) && header.Offset == 0)
                sent++;
        });

        var frame = TimeSpan.FromSeconds(1.0 / FrameRate);
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        // Runs one host step and sleeps until its slot in a 16.7 ms schedule. A step that is
        // slightly late skips the sleep, and the following ones catch up. Once more than four
        // frames (about 67 ms) behind, the schedule restarts at the present time, so a long stall
        // is not followed by a burst of unpaced steps.
        void PacedStep()
        {
            host.Step();
            next += frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            else if (wait < -frame * 4)
                next = watch.Elapsed;
        }

        // The wait ends at the first decoded picture, not at the connection, so the whole path is
        // known to work before anything is timed.
        while (decoded == 0)
        {
            if (watch.Elapsed.TotalSeconds > ConnectSeconds)
                throw new TimeoutException("no picture reached the viewer");
            PacedStep();
        }
        var until = watch.Elapsed.TotalSeconds + WarmupSeconds;
        while (watch.Elapsed.TotalSeconds < until)
            PacedStep();

        // Drops what was counted while connecting and warming up. Frames already under way here
        // may still be decoded inside the window.
        sent = 0;
        bytes = 0;
        decoded = 0;
        int loops = 0;
        var measured = Stopwatch.StartNew();
        while (measured.Elapsed.TotalSeconds < MeasuredSeconds)
        {
            PacedStep();
            loops++;
        }
        // The last step can run past 2.5 s, so the rates divide by the time that really elapsed.
        double seconds = measured.Elapsed.TotalSeconds;
        if (size != (Width, Height))
            throw new InvalidOperationException($"the viewer got {size.Width}x{size.Height} pictures, not {Width}x{Height}");
        // KilobytesPerFrame is 0 when no frame was sent, which avoids a division by zero.
        return new Result(loops / seconds, sent / seconds, decoded / seconds, sent == 0 ? 0 : bytes / 1024.0 / sent);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused UDP port. The socket closes on return,
    /// which releases the port for the network manager to bind.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
