namespace Engine;

public sealed class HeadlessOptions
{
    /// <summary>Use a manual clock (tests) instead of real time.</summary>
    public bool ManualTime { get; init; } = true;

    /// <summary>Size of the virtual screen cameras without a target draw into.</summary>
    public int ScreenWidth { get; init; } = 640;

    public int ScreenHeight { get; init; } = 360;

    /// <summary>Draw the screen cameras every frame (off saves the work when nothing reads the screen).</summary>
    public bool RenderScreen { get; init; } = true;

    public string SceneName { get; init; } = "Headless";
}

/// <summary>
/// Runs scenes without a window or GL: frames are stepped by hand under a manual clock, or in
/// real time at a fixed rate. Cameras draw with the software rasteriser.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SoftwareGraphicsBackend _graphics;
    private double _lastRealtime;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        EngineState.ResetAll();
        MainThread.Claim();
        if (Options.ManualTime)
        {
            Clock = new ManualClock();
            Time.Clock = Clock;
        }
        else
        {
            Time.Clock = new RealClock();
        }
        _graphics = new SoftwareGraphicsBackend(Options.ScreenWidth, Options.ScreenHeight);
        Graphics.Backend = _graphics;
        Input = new TestInput();
        Engine.Input.Source = Input;
        Scene = new Scene(Options.SceneName);
        Scene.Current = Scene;
        Scene.Render = RenderFrame;
        Application.QuitHandler = code => { QuitRequested = true; ExitCode = code; };
        _lastRealtime = Time.RealtimeSinceStartupAsDouble;
    }

    public HeadlessOptions Options { get; }

    /// <summary>The manual clock, when the host runs on one.</summary>
    public ManualClock? Clock { get; }

    public Scene Scene { get; }

    public TestInput Input { get; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Runs one frame; under the manual clock, time first moves by <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds = 1f / 60f)
    {
        float dt;
        if (Clock != null)
        {
            Clock.Advance(deltaSeconds);
            dt = deltaSeconds;
        }
        else
        {
            var now = Time.RealtimeSinceStartupAsDouble;
            dt = (float)(now - _lastRealtime);
        }
        _lastRealtime = Time.RealtimeSinceStartupAsDouble;
        FrameTiming.BeginFrame(dt);
        Scene.RunFrame();
        Input.EndFrame();
    }

    public void Step(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Runs in real time at <paramref name="fps"/> until quit is asked or the token fires.</summary>
    public void RunRealtime(float fps, CancellationToken token = default)
    {
        var frame = TimeSpan.FromSeconds(1.0 / Math.Max(1f, fps));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!QuitRequested && !token.IsCancellationRequested)
        {
            Step(1f / fps);
            next += frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < -frame * 4) next = watch.Elapsed; // fell far behind: do not try to catch up
        }
    }

    private void RenderFrame()
    {
        if (!Options.RenderScreen) return;
        foreach (var cam in Camera.AllEnabled)
        {
            if (cam.TargetTexture != null)
            {
                cam.TargetTexture.EnsureCreated();
                _graphics.RenderCamera(cam, cam.TargetTexture, -1);
                cam.TargetTexture.MarkChanged();
            }
            else
            {
                _graphics.RenderCameraToScreenWithHooks(cam);
            }
        }
    }

    public void Dispose()
    {
        Scene.Quit();
        Preferences.Save();
        if (Scene.Current == Scene) Scene.Current = new Scene("Default");
    }
}
