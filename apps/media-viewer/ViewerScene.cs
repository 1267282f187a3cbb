/*
 * Builds the viewer's objects and wires them together by events. The network manager raises one
 * event for received chunks, and a single listener passes them to the decoders; these in turn
 * raise events that fill pictures, meters, the status counts and the kept files. Build makes the
 * tiles through PictureTile and Tile, which add them to the layout, so the order of those calls
 * decides where a tile appears. Pictures stay disabled until there is something to show. The
 * finished parts are returned as a ViewerParts, so that callers need not search the scene for
 * them.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.MediaViewer;

/// <summary>
/// Builds the viewer's scene the way an author would in an editor: a stream server whose received chunks go to one
/// decoder per stream, four tiles (the game view, the camera picture, the point cloud seen by a swinging camera, and
/// the text of the sound, microphone and file streams), the sound played through two audio decoders, and the files
/// kept by <see cref="ReceivedFiles"/>.
/// </summary>
public static class ViewerScene
{
    /// <summary>Size of the point-cloud camera's picture.</summary>
    public const int CloudViewWidth = 640, CloudViewHeight = 360;

    public static readonly Color TextColor = new(0.92f, 0.93f, 0.95f);
    public static readonly Color TileColor = new(0.13f, 0.14f, 0.17f);

    public const string SceneName = "MediaViewer";

    /// <summary>
    /// Tiles fill the grid row by row in the order they are added: game view top left, camera top
    /// right, point cloud bottom left, status text bottom right. Moving one of the blocks below
    /// moves its tile.
    /// </summary>
    public static ViewerParts Build(ViewerOptions options)
    {
        var manager = new SceneObject("QvNetworkManager").AddComponent<QvNetworkManager>();
        manager.NetworkType = QvNetworkType.Server;
        // The ports are set right after the manager is added, before the host runs its first
        // frame.
        manager.ServerSettings.ServerListenPort = options.ServerPort;
        manager.ClientSettings.ClientListenPort = options.ClientPort;

        var layout = new SceneObject("Layout").AddComponent<ViewerLayout>();
        layout.Background = Fill("Background", new Color(0.07f, 0.08f, 0.10f), -20);

        var view = new SceneObject("Game View Decoder").AddComponent<GameViewDecoder>();
        view.label = options.ViewLabel;
        view.FastMode = true;
        var viewTile = PictureTile(layout, "Game view", options.ViewLabel, out var viewMeter);
        Show(view, viewTile, viewMeter);

        var webcam = new SceneObject("Webcam Decoder").AddComponent<GameViewDecoder>();
        webcam.label = options.WebcamLabel;
        webcam.FastMode = true;
        var webcamTile = PictureTile(layout, "Camera", options.WebcamLabel, out var webcamMeter);
        Show(webcam, webcamTile, webcamMeter);

        // The cloud tile does not go through Show, because its texture is the camera's render
        // target and stays the same for the whole run. It starts disabled, and CloudWatch enables
        // it once the decoder's mesh has points; until then it would show only the camera's
        // background.
        var (cloud, cloudCamera) = BuildCloud(options.PointCloudLabel);
        var cloudTile = PictureTile(layout, "Point cloud", options.PointCloudLabel, out var cloudMeter);
        cloudTile.Texture = cloudCamera.TargetTexture;
        cloudTile.Enabled = false;
        cloud.Meter = cloudMeter;
        cloud.Picture = cloudTile;

        // The audio system is started before IsAvailable is read, so the warning tells of a start
        // that was tried. A missing device does not stop the build: the decoders are still made,
        // and their frames are still counted.
        AudioSystem.EnsureStarted();
        if (!AudioSystem.IsAvailable)
            Log.Warning("MediaViewer: no audio output device; the sound and microphone streams are received and shown but not heard");
        var sound = new SceneObject("Sound Decoder").AddComponent<AudioDecoder>();
        sound.label = options.AudioLabel;
        var microphone = new SceneObject("Microphone Decoder").AddComponent<AudioDecoder>();
        microphone.label = options.MicrophoneLabel;

        var files = new SceneObject("Files").AddComponent<LargeFileDecoder>();
        files.label = options.FileLabel;
        // The keeper sits on the decoder's own scene object and gets whole files through the
        // decoder's event. A null directory is passed on as it is and makes it count files without
        // writing them.
        var kept = files.SceneObject.AddComponent<ReceivedFiles>();
        kept.m_Directory = options.ReceiveDir;
        files.OnReceivedByteArray.AddListener(kept.Action_Keep);

        var statusText = Text("Status", 16f);
        var statusTile = Tile(layout, "Sound, microphone and files", statusText);
        // The status component writes into the same label that serves as the tile's content. This
        // tile gets no StreamMeter, so its caption keeps the fixed title.
        var status = statusTile.Background.SceneObject.AddComponent<ViewerStatus>();
        status.m_Manager = manager;
        status.m_Sound = sound;
        status.m_Microphone = microphone;
        status.m_Files = kept;
        status.m_Text = statusText;
        status.FileLabel = options.FileLabel;
        // These listeners feed only the counts and peaks shown in the text.
        sound.OnPCMFloatReadyEvent.AddListener(status.CountSound);
        microphone.OnPCMFloatReadyEvent.AddListener(status.CountMicrophone);

        // Every chunk goes to every decoder; each keeps only those of its own label.
        manager.OnReceivedByteDataEvent.AddListener(chunk =>
        {
            view.Action_ProcessImageData(chunk);
            webcam.Action_ProcessImageData(chunk);
            // Point-cloud chunks go to the CloudWatch, not straight to its decoder, because the
            // watch also assembles the frames to count them. Calling the decoder here as well
            // would feed it each chunk twice.
            cloud.Action_ProcessPointCloudData(chunk);
            sound.Action_ProcessData(chunk);
            microphone.Action_ProcessData(chunk);
            files.Action_ProcessData(chunk);
        });

        var run = new SceneObject("Run").AddComponent<RunLimit>();
        run.Frames = options.Frames;
        run.ScreenshotPath = options.Screenshot;
        run.LogPrefix = "MediaViewer: ";
        run.LogWhenFramesRunOut = true;
        // The decoder cannot be null here: BuildCloud sets it before it returns the watch.
        return new ViewerParts(manager, view, webcam, cloud.Decoder!, cloud, sound, microphone, files, kept, status, run);
    }

    /// <summary>The point-cloud decoder at the origin, where the device's camera stood, and the camera that looks at its points.</summary>
    private static (CloudWatch, Camera) BuildCloud(int label)
    {
        var decoder = new SceneObject("Point Cloud Decoder").AddComponent<QvPCStreamDecoder>();
        decoder.label = label;
        decoder.FastMode = true;
        decoder.PointSize = 0.06f;
        var watch = decoder.SceneObject.AddComponent<CloudWatch>();
        watch.Decoder = decoder;

        var camera = new SceneObject("Point Cloud Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.02f, 0.02f, 0.04f);
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        // The camera draws into this target instead of the window, and the tile shows the target
        // as its texture. The picture therefore keeps its 640 x 360 pixels whatever the window's
        // size, and the tile only scales it.
        camera.TargetTexture = new RenderTarget(CloudViewWidth, CloudViewHeight, 24) { Name = "Point cloud view" };
        // The pivot lies 9 units ahead of the origin along −z, and its length is also the orbit's
        // radius, so the middle of the swing passes through the origin. At the 30 degree end the
        // camera stands at x = 4.5 and z = -9 + 9 cos 30°, about -1.2.
        camera.SceneObject.AddComponent<CloudOrbit>().Pivot = new Vector3(0f, 0f, -9f);
        return (watch, camera);
    }

    private static void Show(GameViewDecoder decoder, RawImage picture, StreamMeter meter)
    {
        // An empty picture would draw as a white block until the first frame comes.
        picture.Enabled = false;
        // The listener runs for each decoded picture. It assigns the texture before it enables the
        // tile, so the white block never shows, and it rewrites the size each time because a
        // stream may change it midway.
        decoder.OnReceivedTexture.AddListener(texture =>
        {
            meter.Count();
            meter.Detail = texture.Width.ToString(CultureInfo.InvariantCulture) + " x " + texture.Height.ToString(CultureInfo.InvariantCulture);
            picture.Texture = texture;
            picture.Enabled = true;
        });
    }

    /// <summary>
    /// The meter is placed on the tile's background object and is given the caption, whose text it
    /// replaces on every late tick with the title, label and count. The caller gets the meter back
    /// to count frames on it.
    /// </summary>
    private static RawImage PictureTile(ViewerLayout layout, string title, int label, out StreamMeter meter)
    {
        var picture = new SceneObject(title + " Picture").AddComponent<RawImage>();
        picture.PreserveAspect = true;
        picture.Order = 1;
        var tile = Tile(layout, title, picture);
        meter = tile.Background.SceneObject.AddComponent<StreamMeter>();
        meter.m_Title = title;
        meter.m_Label = label;
        meter.m_Caption = tile.Caption;
        return picture;
    }

    private static ViewerLayout.Tile Tile(ViewerLayout layout, string title, UiElement content)
    {
        var background = Fill(title + " Tile", TileColor, 0);
        var caption = Text(title + " Caption", 16f);
        caption.Text = title;
        var tile = new ViewerLayout.Tile(background, caption, content);
        layout.Tiles.Add(tile);
        return tile;
    }

    /// <summary>
    /// Draw orders are layered: the window background at -20, tile backgrounds at 0, pictures at 1
    /// and text at 2. New elements need an order that fits between these.
    /// </summary>
    private static RawImage Fill(string name, Color color, int order)
    {
        var image = new SceneObject(name).AddComponent<RawImage>();
        image.Color = color;
        image.Order = order;
        return image;
    }

    private static Label Text(string name, float size)
    {
        var label = new SceneObject(name).AddComponent<Label>();
        label.FontSize = size;
        label.Color = TextColor;
        label.Order = 2;
        return label;
    }
}

/// <summary>The parts of a built viewer that its program and its tests reach for.</summary>
public sealed record ViewerParts(
    QvNetworkManager Manager,
    GameViewDecoder View,
    GameViewDecoder Webcam,
    QvPCStreamDecoder PointCloud,
    CloudWatch Cloud,
    AudioDecoder Sound,
    AudioDecoder Microphone,
    LargeFileDecoder Files,
    ReceivedFiles Kept,
    ViewerStatus Status,
    RunLimit Run);
