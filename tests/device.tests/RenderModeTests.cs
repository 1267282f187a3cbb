/*
 * Checks the two components that move a GameViewEncoder from its own camera to the main camera,
 * and the display that writes an encoder's settings into Text lines. The camera tests assemble the
 * encoder's object while it is inactive and then switch it on, so its components start with their
 * settings and listener in place. Encoded data reaches rig.Chunks through OnDataByteReadyEvent,
 * and a filled list is the proof that the encoder still produces frames after the move.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

public class RenderModeTests
{
    private static Camera MainCamera(DeviceRig rig)
    {
        var main = rig.AddCamera("Main", Color.Gray, marked: false);
        // The tag is what marks this camera as the scene's main one, the target both components
        // are expected to find.
        main.SceneObject.Tag = "MainCamera";
        return main;
    }

    [Fact]
    public void ForceRenderCameraMode_removes_the_own_camera_and_keeps_the_encoder_on_the_main_camera()
    {
        using var rig = new DeviceRig();
        var main = MainCamera(rig);
        var holder = new SceneObject("Encoder");
        holder.SetActive(false);
        var own = holder.AddComponent<Camera>();
        var encoder = holder.AddComponent<GameViewEncoder>();
        encoder.CaptureMode = GameViewCaptureMode.MainCam;
        encoder.OnDataByteReadyEvent.AddListener(rig.Chunks.Add);
        holder.AddComponent<ForceRenderCameraMode>();
        holder.SetActive(true);

        // Stops at the first chunk and fails if none comes within 600 frames.
        Assert.True(rig.StepUntil(() => rig.Chunks.Count > 0, 600));

        Assert.False(own.IsAlive);
        Assert.Equal(GameViewCaptureMode.RenderCam, encoder.CaptureMode);
        Assert.Same(main, encoder.RenderCam);

        // A render camera that goes away is replaced on the next tick.
        encoder.RenderCam = null;
        rig.Step();
        Assert.Same(main, encoder.RenderCam);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnableRenderCameraMode_moves_the_encoder_to_the_main_camera_only_when_switched_on(bool on)
    {
        using var rig = new DeviceRig();
        var main = MainCamera(rig);
        var holder = new SceneObject("Encoder");
        holder.SetActive(false);
        var own = holder.AddComponent<Camera>();
        var encoder = holder.AddComponent<GameViewEncoder>();
        encoder.CaptureMode = GameViewCaptureMode.MainCam;
        encoder.OnDataByteReadyEvent.AddListener(rig.Chunks.Add);
        // Set while the holder is inactive, so the component already sees the choice when it
        // starts.
        holder.AddComponent<EnableRenderCameraMode>().m_EnableRenderCameraMode = on;
        holder.SetActive(true);
        // A fixed number of frames, because with the switch off there is no change to wait for.
        rig.Step(30);

        // Switched off, the encoder's own camera must survive and the capture mode must stay as it
        // was set.
        Assert.Equal(!on, own.IsAlive);
        Assert.Equal(on ? GameViewCaptureMode.RenderCam : GameViewCaptureMode.MainCam, encoder.CaptureMode);
        if (on)
        {
            Assert.Same(main, encoder.MainCam);
            // Rendered from the main camera, so the stream has frames.
            Assert.Same(main, encoder.RenderCam);
            Assert.NotEmpty(rig.Chunks);
        }
    }

    [Fact]
    public void The_debug_message_shows_the_encoder_settings()
    {
        using var rig = new DeviceRig();
        var encoder = new SceneObject("Encoder").AddComponent<GameViewEncoderMultiRenderCams>();
        encoder.ChangeStreamQuality(new StreamQualityProfile
        {
            m_Width = 640, m_Height = 360, m_StreamFPS = 15, m_JpegQuality = 70, GameViewResize = GameViewResize.Half,
            m_GZipMode = true, m_AsyncMode = false, m_FastMode = true, m_GPUReadback = false,
        });
        var display = new SceneObject("Display").AddComponent<GameViewEncoderMultiRenderCamsDebugMessage>();
        display.m_GameEncoderMultiRenderCam = encoder;
        // The index ties each field to its expected string: 0 is the GPU readback line and 7 the
        // resolution. A new line needs a place in the array, the assignments and the expected list
        // alike.
        var texts = new Text[8];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = new SceneObject("Line " + i).AddComponent<Text>();
        (display.m_GPUReadbackText, display.m_AsyncMode, display.m_FastMode, display.m_FPS) = (texts[0], texts[1], texts[2], texts[3]);
        (display.m_GZipMode, display.m_Quality, display.m_Resize, display.m_Resolution) = (texts[4], texts[5], texts[6], texts[7]);

        rig.Step();

        Assert.Equal(new[]
        {
            "GPUReadback : False", "AsyncMode : False", "FastMode : True", "FPS : 15",
            "GZipMode : True", "Quality : 70", "Resize : Half", "Resolution : (640, 360)",
        }, texts.Select(t => t.Value));
        // Resolution stays at the profile's full size although the resize is Half.
        Assert.Equal(new Vector2(640f, 360f), encoder.Resolution);
    }
}
