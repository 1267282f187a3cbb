/*
 * Checks when routines and timed calls started on a component resume, and what stops them. The
 * tests start iterators on a Host component and advance a HeadlessHost by a known number of
 * frames, often of 0.1 seconds, so each resume can be tied to an exact frame or time. Frame 0 is
 * the time before the first Step, and the first Step runs frame 1. A routine's first stretch runs
 * inside StartRoutine, so step counts include one run made before any frame.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Host : Component
    {
        /// <summary>
        /// Inside this class Log means this list, not the engine's log. Entries carry the frame
        /// number, so one comparison checks both order and timing.
        /// </summary>
        public readonly List<string> Log = new();
        public void Ping() => Log.Add($"ping@{Time.FrameCount}");
    }

    private Host MakeHost() => new SceneObject("h").AddComponent<Host>();

    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        var h = MakeHost();
        IEnumerator Body()
        {
            h.Log.Add($"a@{Time.FrameCount}");
            yield return null;
            h.Log.Add($"b@{Time.FrameCount}");
            yield return null;
            h.Log.Add($"c@{Time.FrameCount}");
        }
        h.StartRoutine(Body());
        Assert.Equal(new[] { "a@0" }, h.Log);
        // The body ends in frame 2, so the third frame must add nothing.
        _host.Step(3);
        Assert.Equal(new[] { "a@0", "b@1", "c@2" }, h.Log);
    }

    [Fact]
    public void Waiting_for_the_next_frame_makes_no_garbage_whether_by_null_or_by_the_wait()
    {
        const int routines = 50, frames = 400;
        // Five frames first keep start-up allocations out of the measurement; the idle run is the
        // frame's own cost, subtracted below.
        _host.Step(5);
        long idle = AllocatedDuring(() => _host.Step(frames));

        var h = MakeHost();
        int steps = 0;
        IEnumerator ByNull()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        IEnumerator ByWait()
        {
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }
        for (int i = 0; i < routines; i++) h.StartRoutine(i % 2 == 0 ? ByNull() : ByWait());
        _host.Step(5);
        // Reset after the start and warm-up, so the count must be exactly 50 times 400, or 20 000
        // steps. The allowance is therefore less than one byte a step.
        steps = 0;
        long busy = AllocatedDuring(() => _host.Step(frames));

        Assert.Equal(routines * frames, steps);
        // A wait object per step would be at least 24 bytes each time: 480 000 bytes here.
        Assert.True(busy - idle < routines * frames, $"{busy - idle} bytes for {routines * frames} steps");
    }

    /// <summary>
    /// Counts the calling thread's allocations alone, so run has to do its work on that thread.
    /// </summary>
    private static long AllocatedDuring(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Waits_for_game_seconds_real_seconds_end_of_frame_and_conditions()
    {
        var h = MakeHost();
        bool flag = false;
        float doneAt = -1, realAt = -1;
        int endOfFrameAt = -1, untilAt = -1;
        IEnumerator Game() { yield return Wait.Seconds(0.5f); doneAt = Time.GameTime; }
        IEnumerator Real() { yield return Wait.RealSeconds(0.25f); realAt = Time.RealtimeSinceStartup; }
        // The null carries it into frame 1, and the second wait ends later in that same frame,
        // hence the 1 expected below.
        IEnumerator End() { yield return null; yield return Wait.EndOfFrame; endOfFrameAt = Time.FrameCount; }
        IEnumerator Until() { yield return Wait.Until(() => flag); untilAt = Time.FrameCount; }
        h.StartRoutine(Game());
        h.StartRoutine(Real());
        h.StartRoutine(End());
        h.StartRoutine(Until());
        _host.Step(2, 0.1f);
        Assert.Equal(1, endOfFrameAt); // resumed in frame 1, after its rendering
        Assert.Equal(-1, doneAt);
        _host.Step(4, 0.1f);
        // The 0.5 second wait is due in the fifth frame of 0.1; the small tolerance allows for
        // rounding in the summed floats. The 0.25 second wait ends in the third frame, at about
        // 0.3.
        Assert.True(doneAt >= 0.5f - 1e-4f && doneAt < 0.6f, $"done at {doneAt}");
        Assert.True(realAt >= 0.25f && realAt < 0.35f, $"real at {realAt}");
        flag = true;
        _host.Step();
        // Six frames passed with the flag down, so the seventh is the first in which the condition
        // can hold.
        Assert.Equal(7, untilAt);
    }

    [Fact]
    public void Nested_routines_run_inside_and_stopping_ends_everything()
    {
        var h = MakeHost();
        IEnumerator Inner() { h.Log.Add("inner1"); yield return null; h.Log.Add("inner2"); }
        IEnumerator Outer() { yield return Inner(); h.Log.Add("outer"); yield return null; h.Log.Add("never"); }
        var r = h.StartRoutine(Outer());
        // Inner logs its first line during StartRoutine. When it ends in frame 1, Outer goes on in
        // that same frame, without losing one to the nesting.
        _host.Step();
        Assert.Equal(new[] { "inner1", "inner2", "outer" }, h.Log);
        h.StopRoutine(r);
        _host.Step(3);
        Assert.DoesNotContain("never", h.Log);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var h = MakeHost();
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        h.StartRoutine(Count());
        h.Enabled = false;
        _host.Step(2);
        // One step inside StartRoutine and one in each of two frames, although the component is
        // disabled.
        Assert.Equal(3, steps);
        h.SceneObject.SetActive(false);
        _host.Step(2);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Timed_calls_by_name_and_delegate_repeat_and_cancel()
    {
        var h = MakeHost();
        h.Invoke(nameof(Host.Ping), 0.25f);
        int repeats = 0;
        h.InvokeRepeating(() => repeats++, 0.1f, 0.1f);
        _host.Step(2, 0.1f);
        Assert.Empty(h.Log);
        // The third frame reaches 0.3 seconds, the first time past 0.25, so the ping lands in
        // frame 3. The repeating call has by then run at about 0.1, 0.2 and 0.3.
        _host.Step(1, 0.1f);
        Assert.Equal(new[] { "ping@3" }, h.Log);
        Assert.Equal(3, repeats);
        // Without an argument it cancels the repeating delegate too, which has no name to cancel
        // it by.
        h.CancelInvoke();
        _host.Step(3, 0.1f);
        Assert.Equal(3, repeats);
        Assert.False(h.IsInvoking());
    }
}
