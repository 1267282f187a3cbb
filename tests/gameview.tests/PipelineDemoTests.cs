/*
 * Runs the demo's scene in the headless rig and checks it from outside, through its textures, key
 * presses, quit request and screenshot file. One test compares the decoded view with the camera's
 * own target, then switches modes and quality by key and quits with Escape. The other lets a frame
 * limit end the run.
 */
using Engine;
using Orvane.PipelineDemo;

namespace Qelvo.Tests;

/// <summary>The frame-pipeline demo's scene, run headless: what its camera sees reaches the decoded view, and its keys switch the pipeline.</summary>
public class PipelineDemoTests
{
    [Fact]
    public void The_camera_picture_reaches_the_decoded_view_and_the_keys_switch_the_pipeline()
    {
        using var rig = new StreamRig(1280, 720);
        var demo = DemoScene.Build(new DemoOptions());
        var encoder = demo.Encoder;
        var chunks = rig.Chunks;
        // The demo builds its own encoder, so its chunks are gathered into the rig's list by hand
        // for the header check further down.
        encoder.OnDataByteReadyEvent.AddListener(chunks.Add);

        Assert.True(rig.StepUntil(() => demo.DecodedView.Texture != null, maxFrames: 120));
        rig.Step(30);
        Assert.Same(demo.Decoder.ReceivedTexture, demo.DecodedView.Texture);
        var decoded = Pixels.Read(demo.DecodedView.Texture!);
        Assert.Equal((DemoScene.ViewWidth, DemoScene.ViewHeight), (decoded.Width, decoded.Height));
        Pixels.AssertNear(Pixels.Mean(decoded), Pixels.Mean(Pixels.Read(demo.Camera.TargetTexture!)), 12);
        // Both rates and the frame number must start with a digit from 1 to 9, so figures still at
        // zero do not pass.
        Assert.Matches(@"^[1-9][0-9.]* frames/s +[1-9][0-9.]* kB/s +frame [1-9]", demo.Figures.Text);

        Press(rig, Key.G);
        Press(rig, Key.F);
        Press(rig, Key.A);
        Assert.Equal((true, true, true), (encoder.GZipMode, encoder.FastMode, encoder.AsyncMode));
        Assert.Equal((true, true), (demo.Decoder.FastMode, demo.Decoder.AsyncMode));
        // Chunks from before the switch may lack the gzip flag, so they are dropped before the
        // headers are checked.
        chunks.Clear();
        int pictures = 0;
        demo.Decoder.OnReceivedTexture.AddListener(_ => pictures++);
        Assert.True(rig.StepUntilWithWorkers(() => pictures >= 2));
        Assert.All(rig.Headers(), h => Assert.Equal(1, h.GZipFlag));

        var qualities = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            Press(rig, Key.Q);
            qualities.Add(encoder.Quality);
        }
        // Quality climbs and wraps from 95 to 10. The sixth press ends on 40, just below the first
        // value, so the whole round is covered.
        Assert.Equal([60, 80, 95, 10, 25, 40], qualities);

        Press(rig, Key.Escape);
        Assert.True(rig.Host.QuitRequested);
    }

    [Fact]
    public void A_frame_limit_ends_the_run_and_leaves_a_screenshot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pipeline-demo-{Guid.NewGuid():N}", "shot.png");
        try
        {
            using var rig = new StreamRig(1280, 720);
            DemoScene.Build(new DemoOptions { Frames = 5, ScreenshotPath = path });

            rig.Step(5);
            // Five frames may run in full, and the quit request comes with the sixth step.
            Assert.False(rig.Host.QuitRequested);
            rig.Step();
            Assert.True(rig.Host.QuitRequested);
            var png = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
        finally
        {
            // The folder has a unique name and is made by the run, not by the test, so it may be
            // absent if the run failed early.
            var folder = Path.GetDirectoryName(path)!;
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The key is held for one step and then let go, so that pressing the same key again counts as
    /// a new press.
    /// </summary>
    private static void Press(StreamRig rig, Key key)
    {
        rig.Host.Input.Press(key);
        rig.Step();
        rig.Host.Input.Release(key);
    }
}
