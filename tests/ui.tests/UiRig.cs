/*
 * Sets up the host for the UI tests and turns user actions into input state plus frames. The
 * helpers write to Input and then step, because the widgets react while a frame runs; Click chains
 * a move, a press and a release and so takes three frames. A test must dispose its rig to detach
 * the log handler and release the host.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

/// <summary>
/// A headless host on a manual clock with a canvas, and the pointer and keyboard moves a user
/// makes, each followed by the frames that deliver it. Collects error lines of the log.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;

    /// <summary>
    /// Kept so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly LogMessageHandler _onLog;

    public UiRig()
    {
        Host = new HeadlessHost(new HeadlessOptions { ScreenWidth = Width, ScreenHeight = Height, RenderScreen = false });
        UiText.Measurer = UiText.Default;
        Canvas = UiFactory.Canvas();
        // Messages may be logged from several threads, so adding to the list takes a lock.
        _onLog = (message, _, level) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); };
        Log.MessageReceived += _onLog;
    }

    public HeadlessHost Host { get; }

    public TestInput Input => Host.Input;

    public Canvas Canvas { get; }

    public SceneObject Root => Canvas.SceneObject;

    public List<string> Errors { get; } = new();

    public UiEvents Events => UiEvents.Of(Host.Scene);

    public void Step(int frames = 1, float seconds = 1f / 60f) => Host.Step(frames, seconds);

    public void MoveTo(Vector2 p)
    {
        Input.MousePosition = p;
        Step();
    }

    public void Press(Vector2 p)
    {
        Input.MousePosition = p;
        Input.PressMouse(MouseButton.Left);
        Step();
    }

    public void Release(Vector2 p)
    {
        Input.MousePosition = p;
        Input.ReleaseMouse(MouseButton.Left);
        Step();
    }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Press(p);
        Release(p);
    }

    public void Click(UiElement e) => Click(Centre(e.Rect));

    /// <summary>
    /// Press and release fall in separate frames, so both are seen. Shift goes down before the key
    /// and comes up after it.
    /// </summary>
    public void Tap(Key key, bool shift = false)
    {
        if (shift) Input.Press(Key.LeftShift);
        Input.Press(key);
        Step();
        Input.Release(key);
        if (shift) Input.Release(Key.LeftShift);
        Step();
    }

    public void Type(string text)
    {
        Input.InputString = text;
        Step();
    }

    public static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    public void Dispose()
    {
        // Detached first, so errors logged while the host shuts down are not collected.
        Log.MessageReceived -= _onLog;
        Host.Dispose();
    }
}
