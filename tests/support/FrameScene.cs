using Engine;

namespace Orvane.TestSupport;

/// <summary>
/// A headless scene under a manual clock that keeps every chunk its encoders emit and every log line, for the tests
/// of a frame pipeline. Encoder workers run in real time; stepping waits for them by yielding, with no real time-out.
/// </summary>
public abstract class FrameScene : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly LogMessageHandler _onLog;

    protected FrameScene(HeadlessOptions options)
    {
        Host = new HeadlessHost(options);
        _onLog = (message, _, level) =>
        {
            lock (LogLines)
                LogLines.Add((message, level));
        };
        Log.MessageReceived += _onLog;
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock => Host.Clock!;

    public List<byte[]> Chunks { get; } = new();

    public List<(string Message, LogLevel Level)> LogLines { get; } = new();

    public void Step(int frames = 1, float dt = FrameTime) => Host.Step(frames, dt);

    /// <summary>Steps until the condition holds, yielding to workers between frames; no real time-out.</summary>
    public bool StepWithWorkersUntil(Func<bool> condition, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
            Thread.Yield();
        }
        return condition();
    }

    public bool Logged(string text, LogLevel? level = null)
    {
        lock (LogLines)
            return LogLines.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (level == null || l.Level == level));
    }

    public int CountLogged(string text)
    {
        lock (LogLines)
            return LogLines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>What a rig removes once its host is gone.</summary>
    protected virtual void CleanUp()
    {
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Host.Dispose();
        CleanUp();
    }
}
