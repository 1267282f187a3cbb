/*
 * Checks when the encoder asks for a capture, and what disabling and enabling it does to pacing
 * and to queued data. RecordingEncoder overrides RequestTextureUpdate to log each request and then
 * passes it on, so frames are still produced. The tests drive the rig's clock by stepping and
 * compare the log and the sent chunks with the expected schedule.
 */
using Engine;

namespace Qelvo.Tests;

/// <summary>An encoder that notes the real time and the new <c>next</c> of every capture request.</summary>
internal sealed class RecordingEncoder : GameViewEncoder
{
    public List<(double Time, double Next)> Requests { get; } = new();

    protected override void RequestTextureUpdate()
    {
        // By the time of this call the encoder has already moved next forward, so the entry holds
        // the earliest time the following request must exceed. Logging comes before the base call,
        // so the request is noted whatever that call does.
        Requests.Add((Time.RealtimeSinceStartupAsDouble, next));
        base.RequestTextureUpdate();
    }
}

public class EncoderPacingTests
{
    private static RecordingEncoder PacedEncoder(StreamRig rig, float fps)
    {
        var camera = rig.AddCamera("Cam", new Color(0.2f, 0.4f, 0.6f));
        return rig.AddEncoder<RecordingEncoder>(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(32, 32);
            e.MatchScreenAspect = false;
            e.StreamFPS = fps;
        });
    }

    [Fact]
    public void Requests_fall_on_the_first_frame_strictly_past_next_and_never_closer_than_the_interval()
    {
        using var rig = new StreamRig();
        var encoder = PacedEncoder(rig, 20f);
        // Uneven steps make frames fall before, near and well after the due time. From a clock at
        // 0, the frame at 0.013 requests and sets next to 0.063; 0.034 and 0.051 are too early,
        // and 0.100 requests again.
        float[] steps = [0.013f, 0.021f, 0.017f, 0.049f, 0.002f, 0.05f, 0.0125f];
        var frameTimes = new List<double>();
        for (int i = 0; i < 150; i++)
        {
            rig.Step(1, steps[i % steps.Length]);
            frameTimes.Add(rig.Clock.RealtimeSinceStartup);
        }

        var expected = new List<double>();
        double next = 0;
        foreach (var t in frameTimes)
        {
            if (t > next)
            {
                expected.Add(t);
                // The next due time counts from the frame that fired, not from the missed due
                // time, so lateness is never caught up by a burst. The sum is done in double,
                // because the times are compared exactly below.
                next = t + 1.0 / 20f;
            }
        }
        Assert.Equal(expected, encoder.Requests.Select(r => r.Time));
        for (int i = 1; i < encoder.Requests.Count; i++)
        {
            Assert.True(encoder.Requests[i].Time - encoder.Requests[i - 1].Time >= 0.05 - 1e-9);
            Assert.True(encoder.Requests[i].Time > encoder.Requests[i - 1].Next);
        }
        Assert.NotEmpty(rig.Chunks);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_rate_of_zero_or_less_requests_nothing_but_an_explicit_update_captures_one_frame(float fps)
    {
        using var rig = new StreamRig();
        var encoder = PacedEncoder(rig, fps);

        rig.Step(60);
        Assert.Empty(encoder.Requests);
        Assert.Empty(rig.Chunks);

        encoder.Action_UpdateTexture();
        rig.Step(30);
        Assert.Single(encoder.Requests);
        Assert.Equal([0], rig.FrameIds());
    }

    /// <summary>
    /// Uses two re-enables, one on each side of the three-second mark. The clock assertions guard
    /// that premise: if the default step length changed, they would fail instead of letting the
    /// test check the wrong case.
    /// </summary>
    [Fact]
    public void Re_enabling_within_three_seconds_of_start_starts_nothing_and_later_resumes_pacing()
    {
        using var rig = new StreamRig();
        var encoder = PacedEncoder(rig, 20f);
        encoder.ignoreSimilarTexture = false;
        rig.Step(30);
        Assert.NotEmpty(rig.Chunks);

        encoder.Enabled = false;
        encoder.Enabled = true;
        Assert.True(rig.Clock.RealtimeSinceStartup < 3.0);
        int requests = encoder.Requests.Count;
        // Clears what was sent before the toggle, so that later assertions see only new chunks.
        rig.Chunks.Clear();
        rig.Step(60);
        Assert.Equal(requests, encoder.Requests.Count);
        Assert.Empty(rig.Chunks);

        rig.Step(120);
        Assert.True(rig.Clock.RealtimeSinceStartup > 3.0);
        encoder.Enabled = false;
        encoder.Enabled = true;
        rig.Step(60);
        Assert.NotEmpty(rig.Chunks);
        // One pacing routine: still never two requests in one interval.
        var after = encoder.Requests.Skip(requests).ToList();
        for (int i = 1; i < after.Count; i++)
            Assert.True(after[i].Time - after[i - 1].Time >= 0.05 - 1e-9);
    }

    [Fact]
    public void Stopping_loses_queued_chunks_and_the_first_frame_afterwards_is_compared_against_zero()
    {
        using var rig = new StreamRig();
        var encoder = PacedEncoder(rig, 20f);
        // Runs past the three seconds in which re-enabling would start nothing, as the restart
        // below depends on it.
        rig.Step(200);
        // A still scene: every frame after the first has the same JPEG size and is dropped, keeping the id.
        Assert.Equal([0], rig.FrameIds());
        Assert.Equal(1, encoder.dataID);
        Assert.True(encoder.lastRawDataByte > 0);

        encoder.Enabled = false;
        Assert.Equal(0, encoder.lastRawDataByte);
        Assert.Empty(encoder.AppendQueueSendByteQvMJPEG);
        encoder.Enabled = true;
        rig.Step(30);

        // The size is compared with 0 after the stop, so the same picture counts as new. It gets
        // id 1 because stopping leaves dataID alone.
        Assert.Equal([0, 1], rig.FrameIds());
    }
}
