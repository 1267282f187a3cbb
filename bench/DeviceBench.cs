using System.Diagnostics;
using System.Net;
using Engine;
using Orvane.Device;
using Qelvo;

namespace Bench;

/// <summary>
/// What a windowless device sustains at each stream quality profile: the device's own scene (software rasteriser,
/// both marked cameras, the multi-camera encoder, the transport in the client role with no console to talk to) runs
/// on the real clock, stepped as fast as it goes, so the encoder paces itself as on a device. The JPEG compression
/// of one captured frame is timed on its own.
/// </summary>
internal static class DeviceBench
{
    // Two scenes of 1.6 s and a JPEG timing per profile keep the whole table within about 30 s.
    private const double WarmupSeconds = 0.4;
    private const double MeasuredSeconds = 1.2;
    private const int WarmupFrames = 30;
    private const float FrameTime = 1f / 60f;

    /// <summary>A rate no frame loop reaches: every frame asks for a capture, so only the encoder's own speed limits it.</summary>
    private const int UnboundedRate = 10000;

    public static void Run(string[] args)
    {
        // The device's transport searches for a console by broadcast: keep it on loopback.
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        NetworkSettings.LocalAddress = IPAddress.Loopback;
        Log.MinimumLevel = LogLevel.Error;
        var names = Enum.GetNames<StreamQuality>().Where(n => args.Length == 0 || args.Contains(n, StringComparer.OrdinalIgnoreCase)).ToList();

        Console.WriteLine($"{"profile",-11} {"capture",-10} {"q",3} {"rate",4}   {"loop fps",8}   {"sent/s",7}   {"KB/frame",8}   {"capture-bound/s",15}   {"jpeg",9}   {"gzip/jpeg",9}");
        foreach (var name in names)
        {
            var atRate = RunScene(name, forcedRate: null);
            var bound = RunScene(name, forcedRate: UnboundedRate);
            var jpeg = JpegTime(name, out var size, out var profile, out var gzipRatio);
            Console.WriteLine($"{name,-11} {size,-10} {profile.m_JpegQuality,3} {profile.m_StreamFPS,4}   {atRate.LoopFps,8:F0}   {atRate.SentPerSecond,7:F1}   " +
                              $"{atRate.KilobytesPerFrame,8:F1}   {bound.SentPerSecond,15:F1}   {Measure.PerOp(jpeg),9}   {gzipRatio,9:P1}");
        }
        Console.WriteLine("loop fps: unthrottled frames of the whole device per second while streaming at the profile's rate (the app runs at 60);");
        Console.WriteLine("sent/s: frames sent per second at the profile's rate (frames dropped as similar are not sent);");
        Console.WriteLine("capture-bound/s: frames made per second when every frame asks for one and none is dropped as similar;");
        Console.WriteLine("jpeg: libjpeg-turbo compression of one rendered frame at the profile's size and quality (4:2:0);");
        Console.WriteLine("gzip/jpeg: size of that frame gzipped, against the JPEG alone.");
    }

    private readonly record struct SceneResult(double LoopFps, double SentPerSecond, double KilobytesPerFrame);

    private static SceneResult RunScene(string quality, int? forcedRate)
    {
        using var host = NewHost(manualTime: false);
        var scene = DeviceScene.Build(Options(quality), BenchProfiles.Load());
        if (forcedRate is { } rate)
        {
            scene.Encoder.m_DefaultStreamQualityProfile = BenchProfiles.Copy(scene.Encoder.m_DefaultStreamQualityProfile!, p => p.m_StreamFPS = rate);
            // Back-to-back captures look alike; the capacity figure counts every frame made.
            scene.Encoder.ignoreSimilarTexture = false;
        }
        int frames = 0;
        long bytes = 0;
        scene.Encoder.OnDataByteReadyEvent.AddListener(chunk =>
        {
            bytes += chunk.Length;
            if (FrameChunkHeader.TryRead(chunk, out var header) && header.Offset == 0)
                frames++;
        });
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < WarmupSeconds)
            host.Step();
        frames = 0;
        bytes = 0;
        int loops = 0;
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < MeasuredSeconds)
        {
            host.Step();
            loops++;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        return new SceneResult(loops / seconds, frames / seconds, frames == 0 ? 0 : bytes / 1024.0 / frames);
    }

    /// <summary>One frame of the device's own scene at the profile's capture size, compressed again and again.</summary>
    private static double JpegTime(string quality, out string size, out StreamQualityProfile profile, out double gzipRatio)
    {
        using var host = NewHost(manualTime: true);
        var scene = DeviceScene.Build(Options(quality), BenchProfiles.Load());
        host.Step(WarmupFrames, FrameTime);
        profile = scene.Encoder.m_DefaultStreamQualityProfile!;
        int width = (int)scene.Encoder.RenderResolution.X, height = (int)scene.Encoder.RenderResolution.Y;
        size = $"{width}x{height}";
        var target = new RenderTarget(width, height);
        var camera = Camera.Main!;
        camera.TargetTexture = target;
        camera.Render();
        camera.TargetTexture = null;
        var pixels = new Texture2D(width, height, TextureFormat.RGB24);
        RenderTarget.Active = target;
        pixels.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
        RenderTarget.Active = null;
        var raw = pixels.GetRawTextureData();
        int jpegQuality = profile.m_JpegQuality;
        if (!FrameCompressor.TryCompressRaw(raw, width, height, jpegQuality, QvChromaSubsamplingOption.Subsampling420, out var frame, out var failure)
            || !GZip.TryCompress(frame, out var zipped))
            throw new InvalidOperationException(failure);
        gzipRatio = (double)zipped.Length / frame.Length;
        return Measure.SecondsPerOp(() =>
        {
            if (!FrameCompressor.TryCompressRaw(raw, width, height, jpegQuality, QvChromaSubsamplingOption.Subsampling420, out _, out var error))
                throw new InvalidOperationException(error);
        }, minSeconds: 0.3, warmup: 5);
    }

    private static HeadlessHost NewHost(bool manualTime) => new(new HeadlessOptions
    {
        ManualTime = manualTime,
        ScreenWidth = 1280,
        ScreenHeight = 720,
        RenderScreen = false,
        SceneName = DeviceScene.SceneName,
    });

    private static DeviceOptions Options(string quality) => new()
    {
        Windowless = true,
        Quality = quality,
        BrokerPort = 0,
        ServerPort = 47399,
        ClientPort = 0,
    };
}
