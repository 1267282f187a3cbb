using System.Numerics;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device;

/// <summary>The further streams a device was asked for; each is none when not asked for.</summary>
public sealed record DeviceMedia
{
    public required MediaStreamLabels Labels { get; init; }
    public AudioEncoder? Audio { get; init; }
    public DeviceChime? Chime { get; init; }
    public MicEncoder? Microphone { get; init; }
    public WebcamManager? Webcam { get; init; }
    public TextureEncoder? WebcamEncoder { get; init; }
    public QvPCStreamEncoder? PointCloud { get; init; }
    public LargeFileEncoder? File { get; init; }
    public FileSender? FileSender { get; init; }

    /// <summary>Size of the point-cloud camera's picture; the cloud has half its width in points across.</summary>
    public const int PointCloudWidth = 320, PointCloudHeight = 180;

    /// <summary>Size asked of the camera device; the stream carries half of it.</summary>
    public static readonly Vector2 WebcamResolution = new(640f, 360f);

    /// <summary>
    /// Adds the streams the options ask for beside the view, each with its own label next to the view's, all sent to
    /// the console through the device's network manager as the view is.
    /// </summary>
    public static DeviceMedia Build(SceneObject root, DeviceOptions options, QvNetworkManager manager, Camera mainCamera,
        StreamConnectionBroker? broker)
    {
        var media = Child(root, "Media");
        var labels = media.AddComponent<MediaStreamLabels>();
        AudioEncoder? audio = null;
        DeviceChime? chime = null;
        if (options.StreamAudio)
        {
            chime = Child(media, "Chime").AddComponent<DeviceChime>();
            audio = Child(media, "Sound Encoder").AddComponent<AudioEncoder>();
            audio.SendChunksTo(manager);
            labels.m_Audio = audio;
        }

        MicEncoder? mic = null;
        if (options.StreamMic)
        {
            OpenAlMicrophone.RegisterDevices();
            mic = Child(media, "Microphone Encoder").AddComponent<MicEncoder>();
            mic.SendChunksTo(manager);
            labels.m_Microphone = mic;
        }

        WebcamManager? webcam = null;
        TextureEncoder? webcamEncoder = null;
        if (options.StreamWebcam is int wanted)
        {
            (webcam, webcamEncoder) = BuildWebcam(media, wanted);
            webcamEncoder.SendChunksTo(manager);
            labels.m_Webcam = webcamEncoder;
        }

        QvPCStreamEncoder? pointCloud = null;
        if (options.StreamPointCloud)
        {
            pointCloud = BuildPointCloud(mainCamera);
            pointCloud.SendChunksTo(manager);
            labels.m_PointCloud = pointCloud;
        }

        LargeFileEncoder? file = null;
        FileSender? sender = null;
        if (options.SendFile != null)
        {
            var fileObject = Child(media, "File");
            file = fileObject.AddComponent<LargeFileEncoder>();
            file.OnDataByteReadyEvent.AddListener(manager.SendToServer);
            sender = fileObject.AddComponent<FileSender>();
            sender.m_Encoder = file;
            sender.m_Path = options.SendFile;
            manager.OnFoundServerEvent.AddListener(sender.Action_SendOnce);
            labels.m_File = file;
        }

        labels.SetViewLabel(options.Label);
        broker?.GetStreamingLabel_Event.AddListener(labels.SetViewLabel);
        return new DeviceMedia
        {
            Labels = labels,
            Audio = audio,
            Chime = chime,
            Microphone = mic,
            Webcam = webcam,
            WebcamEncoder = webcamEncoder,
            PointCloud = pointCloud,
            File = file,
            FileSender = sender,
        };
    }

    /// <summary>The camera manager set to start device <paramref name="wanted"/>, and the encoder of its pictures.</summary>
    private static (WebcamManager, TextureEncoder) BuildWebcam(SceneObject media, int wanted)
    {
        LinuxCameras.RegisterAll();
        var devices = WebCamTexture.Devices;
        for (int i = 0; i < devices.Length; i++)
            Log.Info($"OrvaneDevice: camera device [{i}] {devices[i].Name}");
        var choice = WebcamChoice.For(devices, wanted);
        if (wanted >= devices.Length)
            Log.Warning($"OrvaneDevice: there is no camera device {wanted}; the last one, [{choice.TargetCamID}], is streamed");
        else if (choice.Started != wanted)
            Log.Warning($"OrvaneDevice: camera device {wanted} cannot be chosen before the later ones of its facing; [{choice.Started}] is streamed");

        var cameras = Child(media, "Webcam");
        var webcam = cameras.AddComponent<WebcamManager>();
        webcam.useFrontCam = choice.UseFrontCam;
        webcam.TargetCamID = choice.TargetCamID;
        webcam.requestResolution = WebcamResolution;
        var encoder = cameras.AddComponent<TextureEncoder>();
        encoder.TextureType = QvTextureType.CameraTexture;
        // Each new picture becomes the source the encoder's pacing takes its next frame from.
        webcam.OnCameraTextureReady.AddListener(picture => encoder.SetStreamCameraTexture = picture);
        return (webcam, encoder);
    }

    /// <summary>
    /// A camera riding on the main camera, seeing what it sees, whose pictures and depth the point-cloud encoder
    /// streams. Its component is off: the encoder renders it for each frame it sends, and the host's regular pass
    /// would only draw it a second time (onto the screen before the encoder gives it a target).
    /// </summary>
    private static QvPCStreamEncoder BuildPointCloud(Camera mainCamera)
    {
        var cameraObject = Child(mainCamera.SceneObject, "Point Cloud Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = mainCamera.FieldOfView;
        camera.NearClipPlane = mainCamera.NearClipPlane;
        camera.FarClipPlane = mainCamera.FarClipPlane;
        camera.BackgroundColor = mainCamera.BackgroundColor;
        camera.Enabled = false;
        var encoder = cameraObject.AddComponent<QvPCStreamEncoder>();
        encoder.TargetCamera = camera;
        encoder.TargetWidth = PointCloudWidth;
        encoder.TargetHeight = PointCloudHeight;
        return encoder;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }
}
