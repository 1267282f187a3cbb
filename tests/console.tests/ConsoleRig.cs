using System.Net;
using Engine;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>
/// A headless scene on a manual clock with every broadcast kept on loopback and a temporary
/// folder for files. Worker loops run in real time, so waiting for them means stepping frames
/// until a condition holds, within a bound that only keeps a broken build from hanging the run.
/// </summary>
internal sealed class ConsoleRig : LoopbackScene
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <param name="manualTime">False: real time, for tests with other processes whose clocks run on their own.</param>
    /// <summary>The console window's own size, so that every control of its bars is there.</summary>
    public static readonly (int Width, int Height) Screen = (1280, 720);

    /// <summary>A small window, where a few tiles already fill the mosaic and need a scroll bar.</summary>
    public static readonly (int Width, int Height) Small = (640, 360);

    public ConsoleRig(bool manualTime = true, (int Width, int Height)? screen = null) : base(Patience, IPAddress.Loopback, manualTime, screen ?? Screen)
    {
        Folder = Directory.CreateTempSubdirectory("orvane-console-tests-").FullName;
        // The console keeps its sort there; one test's choice must not reach the next.
        Preferences.FilePath = Path.Combine(Folder, Preferences.FileName);
    }

    public ManualClock? Clock => Host.Clock;

    public TestInput Input => Host.Input;

    /// <summary>A temporary folder of this test, removed at the end.</summary>
    public string Folder { get; }

    /// <summary>Steps frames (with a breath of real time between them) until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, float frameSeconds = 0.05f, TimeSpan? patience = null) => Pump(condition, frameSeconds, patience);

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static bool Settle(Func<bool> condition) => WaitFor(condition, Patience);

    protected override void Restore() => SharedAssets.UnloadAll();

    protected override void CleanUp()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
