using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Qelvo;

namespace Bench;

/// <summary>
/// What one capture costs the main thread in the window host: the encoders' capture step (capture targets checked,
/// cameras rendered into the target, pixels read back) against a bare loop that renders the same cameras into a
/// target and reads it back. JPEG compression is left out: the timed encoders hand each read-back frame straight
/// back. The window is hidden and the cameras draw nowhere else, so each frame holds little more than the capture.
/// </summary>
internal static class CaptureBench
{
    private const int Rounds = 3;
    private const int WarmupCaptures = 5;
    private const int MeasuredCaptures = 30;
    private const float FrameTime = 1f / 60f;

    /// <summary>A rate no frame loop reaches: every frame where the encoder is idle asks for a capture.</summary>
    public const int UnboundedRate = 10000;

    private static readonly (int Width, int Height)[] Sizes = [(640, 360), (1280, 720)];

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Error;
        WindowHost host;
        try
        {
            // The screen's aspect is the captures' (16:9); a small screen keeps the rest of each frame cheap.
            host = new WindowHost(new WindowOptions
            {
                Width = 640, Height = 360, Hidden = true, ManualTime = true, VSync = false, SceneName = "Capture bench",
            });
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine($"skipped: no window ({e.Message}); ./bench.sh runs the benchmarks under xvfb-run when DISPLAY is empty");
            return;
        }
        using (host)
        {
            var cameras = BenchWorld.Build(drawToScreen: false);
            // Past the encoders' start-up grace, so that enabling one again restarts its pacing.
            host.Step(GameViewEncoder.StartupGraceSeconds + 0.5f);

            Console.WriteLine($"capture + readback on the main thread per frame, window host (GL), best of {Rounds} rounds of {MeasuredCaptures} captures;");
            Console.WriteLine("speed ratio: bare loop time / encoder time (1: as fast as the bare loop).");
            foreach (var (width, height) in Sizes)
            {
                var variants = Variants(cameras, width, height);
                var best = new double[variants.Length];
                Array.Fill(best, double.MaxValue);
                for (int round = 0; round < Rounds; round++)
                {
                    for (int i = 0; i < variants.Length; i++)
                        best[i] = Math.Min(best[i], Time(host, variants[i].Timer));
                }
                for (int i = 0; i < variants.Length; i++)
                {
                    var v = variants[i];
                    if (v.Reference < 0)
                        continue;
                    Measure.Report($"{width}x{height} {v.Name}", best[i], $"bare loop, {v.Cameras} camera{(v.Cameras > 1 ? "s" : "")}",
                        best[v.Reference], Measure.PerOp);
                }
                foreach (var v in variants)
                    Objects.DestroyImmediate(v.Timer.Owner);
            }
            Console.WriteLine("GPU route: the capture target read through the GPU readback request, as RGB; CPU route: read into a CPU texture.");
            Console.WriteLine("Under Xvfb without a GPU, GL is Mesa's software renderer: figures then measure the CPU, not a graphics card.");
        }
    }

    private sealed record Variant(string Name, ICaptureTimer Timer, int Cameras, int Reference);

    private static Variant[] Variants(Camera[] cameras, int width, int height)
    {
        var main = cameras[0];
        return
        [
            new("bare 1", BareCapture.Make("Bare one camera", [main], width, height), 1, -1),
            new("GameViewEncoder, GPU route", TimedEncoder.Make(main, width, height, gpuReadback: true), 1, 0),
            new("GameViewEncoder, CPU route", TimedEncoder.Make(main, width, height, gpuReadback: false), 1, 0),
            new("bare 2", BareCapture.Make("Bare two cameras", cameras, width, height), 2, -1),
            new("MultiRenderCams, GPU route", TimedMultiCamEncoder.Make(width, height, gpuReadback: true), 2, 3),
            new("MultiRenderCams, CPU route", TimedMultiCamEncoder.Make(width, height, gpuReadback: false), 2, 3),
        ];
    }

    /// <summary>Runs one timer alone until it made its captures; the mean seconds of one capture.</summary>
    private static double Time(WindowHost host, ICaptureTimer timer)
    {
        timer.Owner.SetActive(true);
        try
        {
            if (!host.StepUntil(() => timer.Clock.Captures >= WarmupCaptures, 1000, FrameTime))
                throw new InvalidOperationException($"{timer.Owner.Name} made no captures");
            timer.Clock.Reset();
            host.StepUntil(() => timer.Clock.Captures >= MeasuredCaptures, 10000, FrameTime);
            return timer.Clock.MeanSeconds;
        }
        finally
        {
            timer.Owner.SetActive(false);
        }
    }
}

/// <summary>Sums the time between a capture's start and end marks.</summary>
internal sealed class CaptureClock
{
    private long _started;
    private long _ticks;

    public int Captures { get; private set; }

    public double MeanSeconds => Captures == 0 ? double.NaN : (double)_ticks / Stopwatch.Frequency / Captures;

    public void Begin() => _started = Stopwatch.GetTimestamp();

    public void End()
    {
        _ticks += Stopwatch.GetTimestamp() - _started;
        Captures++;
    }

    public void Reset()
    {
        _ticks = 0;
        Captures = 0;
    }
}

internal interface ICaptureTimer
{
    CaptureClock Clock { get; }

    SceneObject Owner { get; }
}

/// <summary>The reference: at the end of every frame the cameras render into one target, which is read back.</summary>
internal sealed class BareCapture : Component, ICaptureTimer
{
    private Camera[] _cameras = [];
    private RenderTarget? _target;

    public CaptureClock Clock { get; } = new();

    public SceneObject Owner => SceneObject;

    public static BareCapture Make(string name, Camera[] cameras, int width, int height)
    {
        var owner = new SceneObject(name);
        owner.SetActive(false);
        var bare = owner.AddComponent<BareCapture>();
        bare._cameras = cameras;
        bare._target = new RenderTarget(width, height, 24);
        bare._target.Create();
        return bare;
    }

    protected override void OnEnable() => StartRoutine(Loop());

    protected override void OnDestroy() => _target?.Destroy();

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Clock.Begin();
            foreach (var camera in _cameras)
            {
                camera.TargetTexture = _target;
                camera.Render();
                camera.TargetTexture = null;
            }
            var request = Graphics.RequestReadback(_target!, TextureFormat.RGB24);
            request.Update();
            if (request.GetData().Length == 0)
                throw new InvalidOperationException("the bare readback failed");
            Clock.End();
        }
    }
}

/// <summary>The single-camera encoder in RenderCam mode, timed from its target check to the end of its readback.</summary>
internal sealed class TimedEncoder : GameViewEncoder, ICaptureTimer
{
    public CaptureClock Clock { get; } = new();

    public SceneObject Owner => SceneObject;

    public static TimedEncoder Make(Camera camera, int width, int height, bool gpuReadback)
    {
        var owner = new SceneObject($"GameViewEncoder {width}x{height} {(gpuReadback ? "GPU" : "CPU")}");
        owner.SetActive(false);
        var encoder = owner.AddComponent<TimedEncoder>();
        encoder.CaptureMode = GameViewCaptureMode.RenderCam;
        encoder.RenderCam = camera;
        encoder.Resolution = new Vector2(width, height);
        encoder.FastMode = true;
        encoder.EnableGPUReadback = gpuReadback;
        encoder.StreamFPS = CaptureBench.UnboundedRate;
        return encoder;
    }

    protected override void CheckResolution()
    {
        Clock.Begin();
        base.CheckResolution();
    }

    protected override void ProcessCapturedTexture()
    {
        base.ProcessCapturedTexture();
        Clock.End();
    }

    protected override IEnumerator EncodeBytes(byte[]? RawTextureData)
    {
        EncodingTexture = false;
        yield break;
    }
}

/// <summary>The device's encoder over every marked camera, timed like <see cref="TimedEncoder"/>.</summary>
internal sealed class TimedMultiCamEncoder : GameViewEncoderMultiRenderCams, ICaptureTimer
{
    public CaptureClock Clock { get; } = new();

    public SceneObject Owner => SceneObject;

    public static TimedMultiCamEncoder Make(int width, int height, bool gpuReadback)
    {
        var owner = new SceneObject($"MultiRenderCams {width}x{height} {(gpuReadback ? "GPU" : "CPU")}");
        owner.SetActive(false);
        var encoder = owner.AddComponent<TimedMultiCamEncoder>();
        encoder.m_GetCamerasFromSceneAutomatically = true;
        encoder.m_DefaultStreamQualityProfile = new StreamQualityProfile
        {
            Name = "BENCH", m_Width = width, m_Height = height, m_StreamFPS = CaptureBench.UnboundedRate, m_FastMode = true, m_GPUReadback = gpuReadback,
        };
        return encoder;
    }

    protected override void CheckResolution()
    {
        Clock.Begin();
        base.CheckResolution();
    }

    protected override void ProcessCapturedTexture()
    {
        base.ProcessCapturedTexture();
        Clock.End();
    }

    protected override IEnumerator EncodeBytes(byte[]? RawTextureData)
    {
        EncodingTexture = false;
        yield break;
    }
}

/// <summary>
/// A small world like the device's: a floor and shapes seen by a background camera, and an overlay camera of greater
/// depth that clears only depth, both marked for capture.
/// </summary>
internal static class BenchWorld
{
    /// <summary>The background camera first, then the overlay camera.</summary>
    public static Camera[] Build(bool drawToScreen)
    {
        var main = MarkedCamera("Main Camera", new Vector3(0f, 3f, 9f), new Vector3(0f, 0.8f, 0f), 0f, CameraClearFlags.SolidColor, drawToScreen);
        main.SceneObject.Tag = "MainCamera";
        Shape(Primitives.Plane(), Vector3.Zero, 1f, new Color(0.45f, 0.48f, 0.5f));
        var random = new Random(3);
        for (int i = 0; i < 8; i++)
        {
            var at = new Vector3(random.NextSingle() * 6f - 3f, 0.5f + random.NextSingle() * 2f, random.NextSingle() * 4f - 2f);
            var colour = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle());
            Shape(i % 2 == 0 ? Primitives.Cube() : Primitives.Sphere(), at, 0.6f + random.NextSingle() * 0.6f, colour);
        }

        var origin = new Vector3(200f, 0f, 0f);
        var overlay = MarkedCamera("Overlay Camera", origin + new Vector3(0f, 0f, 6f), origin, 1f, CameraClearFlags.Depth, drawToScreen);
        overlay.FarClipPlane = 20f;
        Shape(Primitives.Cube(), origin + new Vector3(2.6f, 1.4f, 0f), 0.5f, new Color(1f, 0.55f, 0.1f));
        Shape(Primitives.Sphere(), origin + new Vector3(-2.8f, -1.4f, 0f), 0.4f, new Color(0.1f, 0.9f, 0.9f));
        return [main, overlay];
    }

    private static Camera MarkedCamera(string name, Vector3 position, Vector3 lookAt, float depth, CameraClearFlags clear, bool drawToScreen)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var camera = o.AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.FarClipPlane = 60f;
        camera.BackgroundColor = new Color(0.10f, 0.14f, 0.24f);
        // A disabled camera still renders on demand; it only stops drawing to the screen every frame.
        camera.Enabled = drawToScreen;
        o.AddComponent<SupervisorCamera>();
        return camera;
    }

    private static void Shape(Mesh mesh, Vector3 position, float scale, Color colour)
    {
        var o = new SceneObject(mesh.Name);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(Shader.Standard) { Color = colour };
    }
}
