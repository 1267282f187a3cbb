/*
 * Runs PointCloudScene.RoundTrip with a WindowHost doing the stepping, and collects the log so
 * that shader and depth readback complaints fail the test even when the picture passes.
 */
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>The point-cloud shader pair on the GPU host: the same scene as on the CPU renderer, in a hidden window.</summary>
public class PointCloudWindowTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_GPU_programs_pack_and_lift_the_scene_as_the_CPU_renderer_does(bool fastMode)
    {
        var lines = new List<string>();
        // Messages may come from another thread, hence the lock around the list.
        LogMessageHandler onLog = (m, _, level) => { lock (lines) lines.Add($"{level}: {m}"); };
        Log.MessageReceived += onLog;
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, Hidden = true, ManualTime = true, VSync = false });
            PointCloudScene.RoundTrip(frames => host.Step(frames), (condition, dt) =>
            {
                // Engine time is manual, so the limit is in real time; the sleep gives background
                // work a chance to finish.
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (!condition() && DateTime.UtcNow < deadline)
                {
                    host.Step(dt);
                    Thread.Sleep(1);
                }
                return condition();
            }, () => string.Join("\n", lines), fastMode, gzip: false);
            lock (lines)
                Assert.DoesNotContain(lines, l => l.Contains("did not compile") || l.Contains("readable depth"));
        }
        finally
        {
            // The log event outlives the test, so the handler must come off even after a failed
            // assert.
            Log.MessageReceived -= onLog;
        }
    }
}
