using Engine;
using Qelvo;

namespace Orvane.Harness;

/// <summary>
/// The StereoPi viewer: a network manager in the StereoPi role whose every received piece of the
/// board's MJPEG stream goes to a decoder, which cuts it into pictures shown across the window.
/// </summary>
public static class StereoPiScene
{
    public const string SceneName = "HarnessStereoPi";

    public static StereoPiView Build(HarnessOptions options)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.08f, 0.09f, 0.12f);

        var root = new SceneObject("StereoPi");
        root.SetActive(false);
        var network = root.AddComponent<QvNetworkManager>();
        network.NetworkType = QvNetworkType.StereoPi;
        network.StereoPiSettings.StereoPiProtocol = options.StereoPiProtocol;
        network.StereoPiSettings.ClientListenPort = options.StereoPiPort;
        network.DebugStatus = false;

        var decoderObject = new SceneObject("Decoder");
        decoderObject.SetParent(root, worldPositionStays: false);
        var decoder = decoderObject.AddComponent<GameViewDecoder>();
        decoder.FastMode = true;
        network.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessMJPEGData);

        var canvas = UiFactory.Canvas("StereoPi Canvas");
        var picture = UiFactory.Stretched(canvas.SceneObject, "Picture", 8, 40, 8, 8).AddComponent<RawImage>();
        picture.PreserveAspect = true;
        // An empty picture would draw as a white block until the first one comes.
        picture.Enabled = false;
        var status = UiFactory.Text(canvas.SceneObject, "Status", new Rect(10, 8, 1260, 26), string.Empty, 17f,
            TextAnchor.MiddleLeft, new Color(0.92f, 0.93f, 0.95f));

        var view = root.AddComponent<StereoPiView>();
        view.m_Network = network;
        view.m_Decoder = decoder;
        view.m_Picture = picture;
        view.m_Status = status;
        decoder.OnReceivedTexture.AddListener(view.ShowPicture);
        root.SetActive(true);
        return view;
    }
}

/// <summary>Shows the decoded pictures and a status line: protocol, port, liveness and the pictures so far.</summary>
public sealed class StereoPiView : Component
{
    public QvNetworkManager? m_Network;
    public GameViewDecoder? m_Decoder;
    public RawImage? m_Picture;
    public Text? m_Status;

    public int Pictures { get; private set; }

    public int LastWidth { get; private set; }

    public int LastHeight { get; private set; }

    public void ShowPicture(Texture texture)
    {
        Pictures++;
        LastWidth = texture.Width;
        LastHeight = texture.Height;
        if (Pictures == 1)
            Log.Info($"Harness: StereoPi stream shows its first picture ({LastWidth} x {LastHeight})");
        if (m_Picture == null) return;
        m_Picture.Texture = texture;
        m_Picture.Enabled = true;
    }

    protected override void OnTick()
    {
        if (m_Status == null || m_Network == null) return;
        var settings = m_Network.StereoPiSettings;
        var size = Pictures > 0 ? FormattableString.Invariant($"   {LastWidth} x {LastHeight}") : string.Empty;
        m_Status.Value = FormattableString.Invariant(
            $"StereoPi {settings.StereoPiProtocol} port {settings.ClientListenPort}   {(settings.IsConnected ? "receiving" : "waiting for the stream")}   pictures: {Pictures}{size}");
    }
}
