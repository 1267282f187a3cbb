using System.Numerics;
using Engine;
using Qelvo;

namespace DeviceUtils.Tests;

/// <summary>
/// A headless scene on the manual engine clock, with a wall clock that moves with it, the input a
/// user gives, the log lines, and the scene reloads and quits the components ask for.
/// </summary>
internal sealed class UtilsRig : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;
    public const string SceneName = "Exhibit";

    private readonly LogMessageHandler _onLog;

    public UtilsRig(DateTime? wallClock = null)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            RenderScreen = false,
            SceneName = SceneName,
        });
        Wall = new ManualWallClock(wallClock ?? new DateTime(2024, 5, 6, 9, 15, 0));
        WallClock.Source = Wall;
        // The scene comes back empty: what a test put in it is gone after a reload.
        SceneRegistry.Register(SceneName, () =>
        {
            Reloads.Add((Time.FrameCount, Scene.Current.Name));
            Rebuild?.Invoke();
        });
        _onLog = (message, _, level) =>
        {
            lock (LogLines) LogLines.Add(message);
        };
        Log.MessageReceived += _onLog;
    }

    public HeadlessHost Host { get; }

    public TestInput Input => Host.Input;

    public TestGyroscope Gyro => Host.Input.Gyroscope;

    public ManualWallClock Wall { get; }

    /// <summary>The scenes built by reloads, at the end of which frame.</summary>
    public List<(int Frame, string Scene)> Reloads { get; } = new();

    /// <summary>What a reload builds into the emptied scene; none leaves it empty.</summary>
    public Action? Rebuild { get; set; }

    public List<string> LogLines { get; } = new();

    public int Logged(string line)
    {
        lock (LogLines) return LogLines.Count(l => l == line);
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Step(1, dt);
        }
    }

    public Camera MainCamera(Vector3 position = default)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        return o.AddComponent<Camera>();
    }

    /// <summary>Fingers down at the given pixel positions, ids 0, 1, ...</summary>
    public void Touch(params Vector2[] positions)
    {
        for (int i = 0; i < positions.Length; i++) Input.BeginTouch(i, positions[i]);
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Host.Dispose();
    }
}
