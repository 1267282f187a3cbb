using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Runs scenes in a desktop window through Raylib: GPU rendering, keyboard and mouse, real time
/// (or a manual clock for tests). Each frame moves the clock, reads input, runs the scene
/// (whose render step draws the cameras in ascending depth and then the UI overlay) and shows
/// the screen. Raylib has one window per process, so one host is open at a time; it must be
/// made, stepped and disposed on one thread, which becomes the main thread.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static WindowHost? _open;

    private readonly RaylibGraphicsBackend _graphics;
    private readonly RaylibInputSource _input;
    private readonly UiPainter _ui;
    private double _lastRealtime;
    private double _lastPresented = double.NegativeInfinity;
    private bool _drewThisFrame;
    private bool _inputThisFrame;
    private long _drawTicks;
    private readonly bool _paceChanges;
    private System.Numerics.Vector2 _lastMouse = new(float.NaN);
    private bool _closed;

    /// <summary>Opens the window and makes a fresh scene current; throws when no window can be opened.</summary>
    public WindowHost(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        if (_open != null) throw new InvalidOperationException("A window host is already open; dispose it before opening another.");

        using var display = DisplayProbe.Connect(out var problem);
        if (problem != null)
        {
            Log.Error($"Window host: no window can be opened: {problem}");
            throw new InvalidOperationException($"No window can be opened: {problem}.");
        }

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

        var flags = Rl.ConfigFlags.ResizableWindow;
        if (Options.Hidden) flags |= Rl.ConfigFlags.HiddenWindow;
        else if (Options.VSync) flags |= Rl.ConfigFlags.VSyncHint;
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title ?? string.Empty);
        if (!Rl.Raylib.IsWindowReady())
        {
            Log.Error("Window host: no window could be opened (is there a display?)");
            throw new InvalidOperationException("No window could be opened.");
        }
        // Raylib adds configuration flags to those of the last window: one opened hidden before would hide this one.
        if (!Options.Hidden && Rl.Raylib.IsWindowState(Rl.ConfigFlags.HiddenWindow)) Rl.Raylib.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
        WindowPlacement.Apply(Options);
        // Escape belongs to the application, not to Raylib's close shortcut.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        int refresh = Rl.Raylib.GetMonitorRefreshRate(Rl.Raylib.GetCurrentMonitor());
        TargetFps = Options.TargetFps > 0 ? Options.TargetFps : refresh > 0 ? refresh : 60;

        try
        {
            _graphics = new RaylibGraphicsBackend();
        }
        catch
        {
            Rl.Raylib.CloseWindow();
            throw;
        }
        Graphics.Backend = _graphics;
        _input = new RaylibInputSource();
        Engine.Input.Source = _input;
        _ui = new UiPainter(_graphics, Options.FontPath);
        Scene = new Scene(Options.SceneName);
        Scene.Current = Scene;
        Scene.Render = RenderFrame;
        Application.QuitHandler = code => { QuitRequested = true; ExitCode = code; };
        _lastRealtime = Time.RealtimeSinceStartupAsDouble;
        _paceChanges = Options.PaceChanges ?? !Options.ManualTime;
        _open = this;
    }

    public WindowOptions Options { get; }

    /// <summary>The manual clock, when the host runs on one.</summary>
    public ManualClock? Clock { get; }

    public Scene Scene { get; }

    public RaylibGraphicsBackend Backend => _graphics;

    public RaylibInputSource Input => _input;

    /// <summary>What draws over the screen after the scene's UI elements, each frame, in order.</summary>
    public List<IUiPainter> OverlayPainters { get; } = new();

    /// <summary>The frame rate <see cref="Run"/> paces to.</summary>
    public int TargetFps { get; }

    /// <summary>Application.Quit was called or the window was closed; the loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool IsOpen => !_closed;

    /// <summary>
    /// The window shows the screen surface again at least this often even when nothing changed, so a window that
    /// was covered, moved or restored by the window system never stays stale for long.
    /// </summary>
    public const double RefreshSeconds = 0.5;

    /// <summary>Frames in which something was drawn and shown in the window (a frame with nothing changed draws nothing).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames in which the window was shown the screen surface (drawn ones, and the periodic refresh).</summary>
    public long FramesPresented { get; private set; }

    /// <summary>How the last frame's UI reached the screen.</summary>
    public UiPaintResult LastPaint => _ui.LastResult;

    /// <summary>Where the last frame's time went: the scene (ticks, routines, camera renders), the UI's drawing list and its drawing, and showing it in the window.</summary>
    public readonly record struct FrameTimes(double SceneSeconds, double UiSeconds, double PresentSeconds);

    /// <summary>The last frame's times, for measurements.</summary>
    public FrameTimes LastFrameTimes { get; private set; }

    /// <summary>Batches the UI was drawn in last frame (each a texture or scissor change), for measurements.</summary>
    public int LastUiBatches => _ui.LastBatches;

    private static double ToSeconds(long ticks) => ticks / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>The next frame draws the whole screen, whatever changed.</summary>
    public void RedrawAll() => _ui.Invalidate();

    /// <summary>Runs one frame; under the manual clock, time first moves by <paramref name="deltaSeconds"/>, otherwise by the real time since the last frame.</summary>
    public void Step(float deltaSeconds = 1f / 60f)
    {
        if (_closed) return;
        float dt;
        if (Clock != null)
        {
            Clock.Advance(Math.Max(0f, deltaSeconds));
            dt = Math.Max(0f, deltaSeconds);
        }
        else
        {
            dt = (float)(Time.RealtimeSinceStartupAsDouble - _lastRealtime);
        }
        _lastRealtime = Time.RealtimeSinceStartupAsDouble;
        FrameTiming.BeginFrame(dt);
        _input.BeginFrame();
        _inputThisFrame = HadInput();
        if (_graphics.BeginFrame()) _ui.Invalidate();
        Rl.Raylib.BeginDrawing();
        _drewThisFrame = false;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _drawTicks = 0;
        Scene.RunFrame();
        long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        double now = Time.RealtimeSinceStartupAsDouble;
        if (_drewThisFrame) FramesDrawn++;
        if (_drewThisFrame || now - _lastPresented >= RefreshSeconds || now < _lastPresented)
        {
            _graphics.PresentToWindow();
            // Swaps and polls the window's events.
            Rl.Raylib.EndDrawing();
            long end = System.Diagnostics.Stopwatch.GetTimestamp();
            LastFrameTimes = new FrameTimes(ToSeconds(presentStart - frameStart - _drawTicks), ToSeconds(_drawTicks), ToSeconds(end - presentStart));
            _lastPresented = now;
            FramesPresented++;
        }
        else
        {
            // Nothing new to show: the window keeps the frame it was last given, and its events are still read.
            Rl.Raylib.PollInputEvents();
            LastFrameTimes = new FrameTimes(ToSeconds(presentStart - frameStart - _drawTicks), ToSeconds(_drawTicks), 0);
        }
        if (Rl.Raylib.WindowShouldClose() && !QuitRequested) Application.Quit();
    }

    /// <summary>The operator did something this frame: what it changes is drawn at once, not paced.</summary>
    private bool HadInput()
    {
        var mouse = _input.MousePosition;
        bool moved = mouse != _lastMouse;
        _lastMouse = mouse;
        return moved || _input.MouseWheel != 0 || _input.InputString.Length > 0 || _input.AnyKey;
    }

    public void Step(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !_closed; i++) Step(deltaSeconds);
    }

    /// <summary>Steps until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !_closed; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Runs frames at <see cref="TargetFps"/> until quit is asked, the window closes or the token fires; then shuts down.</summary>
    public void Run(CancellationToken token = default)
    {
        if (_closed) return;
        // Paced here, not by Raylib: a frame that draws nothing does not reach Raylib's frame end, where it waits.
        Rl.Raylib.SetTargetFPS(0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / TargetFps);
        var next = TimeSpan.Zero;
        try
        {
            while (!QuitRequested && !_closed && !token.IsCancellationRequested)
            {
                Step(1f / TargetFps);
                next += frame;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                // Far behind (a stall): start the schedule again instead of running frames back to back to catch up.
                else if (wait < -frame * 4) next = clock.Elapsed;
            }
        }
        finally
        {
            Dispose();
        }
    }

    private void RenderFrame()
    {
        bool screenDrawn = false;
        foreach (var cam in Camera.AllEnabled)
        {
            try
            {
                if (cam.TargetTexture != null)
                {
                    cam.TargetTexture.EnsureCreated();
                    _graphics.RenderCamera(cam, cam.TargetTexture, -1);
                    cam.TargetTexture.MarkChanged();
                }
                else
                {
                    // A frame with a screen camera starts black, so an overlay without one leaves no trails.
                    if (!screenDrawn) _graphics.ClearScreenSurface();
                    screenDrawn = true;
                    _graphics.RenderCameraToScreenWithHooks(cam);
                }
            }
            catch (Exception e)
            {
                Log.Error($"Rendering camera {cam} failed: {e}");
            }
        }
        long paintStart = System.Diagnostics.Stopwatch.GetTimestamp();
        bool painted = _ui.Paint(Scene, OverlayPainters, everything: screenDrawn, input: _inputThisFrame || !_paceChanges);
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - paintStart;
        _drewThisFrame = painted || screenDrawn;
    }

    /// <summary>Quits the scene, saves the preferences and closes the window.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try { Scene.Quit(); }
        catch (Exception e) { Log.Error($"Exception while quitting the scene: {e}"); }
        Preferences.Save();
        _ui.Dispose();
        _graphics.Dispose();
        if (ReferenceEquals(Graphics.Backend, _graphics)) Graphics.Backend = new NullGraphicsBackend();
        if (ReferenceEquals(Engine.Input.Source, _input)) Engine.Input.Source = new TestInput();
        if (Scene.Current == Scene) Scene.Current = new Scene("Default");
        Rl.Raylib.CloseWindow();
        _open = null;
    }
}
