using System.Collections.Concurrent;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>A headless scene under a manual clock, with every log line kept.</summary>
internal sealed class MediaRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();
    private readonly LogMessageHandler _onLog;

    public MediaRig(int screenWidth = 320, int screenHeight = 180, bool renderScreen = false)
    {
        // Before anything can open the audio device on the machine's own (missing) sound card.
        NullAudio.Ensure();
        Host = new HeadlessHost(new HeadlessOptions
        {
            ManualTime = true,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            RenderScreen = renderScreen,
        });
        _onLog = (message, _, level) => _lines.Enqueue((level, message));
        Log.MessageReceived += _onLog;
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock => Host.Clock!;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines.ToArray();

    public bool Logged(string fragment, LogLevel? level = null) =>
        Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (level == null || l.Level == level));

    public T Add<T>(string name = "Object") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    public void Step(int frames = 1, float dt = FrameTime) => Host.Step(frames, dt);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = FrameTime) => Host.StepUntil(condition, maxFrames, dt);

    /// <summary>
    /// Steps frames, with a breath of real time between them for worker threads, until the condition holds; the
    /// deadline only keeps a broken build from hanging the run.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, float dt = FrameTime)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return condition();
            Host.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Host.Dispose();
    }
}
