using System.Net;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// The device's further streams in its own scene under a manual clock, its transport left unstarted: the labels
/// they take beside the view's, the camera device picked, and the test-pattern camera's stream.
/// </summary>
public class DeviceMediaTests : IDisposable
{
    private readonly IPAddress _previousBroadcast = NetworkSettings.BroadcastAddress;
    private readonly DeviceRig _rig = new();

    public DeviceMediaTests() => NetworkSettings.BroadcastAddress = IPAddress.Loopback;

    public void Dispose()
    {
        _rig.Dispose();
        NetworkSettings.BroadcastAddress = _previousBroadcast;
    }

    private DeviceScene Scene(DeviceOptions options)
    {
        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        var scene = DeviceScene.Build(options with { BrokerPort = 0, ClientPort = 0 }, profiles);
        scene.Manager.AutoInit = false;
        return scene;
    }

    private static readonly WebCamDevice Back = new("back", false), Front = new("front", true);

    [Theory]
    [InlineData("B", 0, 0)]
    [InlineData("BF", 0, 0)]
    [InlineData("BF", 1, 1)]
    [InlineData("BB", 0, 0)] // only a preference that no device has leaves the index as it was given
    [InlineData("BB", 1, 1)]
    [InlineData("BBF", 0, 1)] // neither preference lands on it: the later back camera is what starts
    [InlineData("BFB", 2, 2)]
    [InlineData("BF", 7, 1)]
    public void Camera_device_N_is_started_wherever_the_managers_rule_allows(string facings, int wanted, int started)
    {
        var devices = facings.Select(c => c == 'F' ? Front : Back).ToList();

        var choice = WebcamChoice.For(devices, wanted);

        Assert.Equal(started, choice.Started);
        // What the manager does with that preference and index.
        int target = choice.TargetCamID;
        for (int i = 0; i < devices.Count; i++)
            if (devices[i].IsFrontFacing == choice.UseFrontCam) target = i;
        Assert.Equal(started, target);
    }

    [Fact]
    public void Every_stream_takes_its_label_beside_the_views_and_follows_a_new_one()
    {
        var file = Path.Combine(_rig.Folder, "notes.txt");
        File.WriteAllText(file, "notes");
        var scene = Scene(new DeviceOptions
        {
            Label = 1001, Windowless = true, StreamAudio = true, StreamMic = true, StreamWebcam = 0, StreamPointCloud = true, SendFile = file,
        });
        var media = scene.Media;
        _rig.Step(2);

        int[] Labels() => [media.Audio!.label, media.Microphone!.label, media.PointCloud!.label, media.WebcamEncoder!.label, media.File!.label];
        Assert.Equal([2001, 3001, 4001, 5001, 8001], Labels());
        Assert.True(media.Chime!.Source!.IsPlaying);
        Assert.Equal(file, media.FileSender!.m_Path);

        // As the console's broker would give it: one device's streams never meet another's.
        media.Labels.SetViewLabel(40002);
        Assert.Equal([41002, 42002, 43002, 44002, 47002], Labels());
    }

    [Fact]
    public void The_test_pattern_camera_is_streamed_at_half_the_size_asked_of_it()
    {
        var scene = Scene(new DeviceOptions { Windowless = true, StreamWebcam = 0 });
        var chunks = new List<byte[]>();
        scene.Media.WebcamEncoder!.OnDataByteReadyEvent.AddListener(chunks.Add);

        Assert.True(_rig.StepUntil(() => Frames.Complete(chunks).Count >= 2, 2000));

        Assert.Equal(TestPatternCamera.DeviceName, scene.Media.Webcam!.ActiveCameraTexture!.DeviceName);
        Assert.All(chunks, c => Assert.Equal(MediaLabels.Webcam(1001), Frames.Header(c).Label));
        var (width, height, _) = Frames.Decode(Frames.Complete(chunks).Last().Jpeg);
        Assert.Equal(((int)DeviceMedia.WebcamResolution.X / 2, (int)DeviceMedia.WebcamResolution.Y / 2), (width, height));
    }
}
