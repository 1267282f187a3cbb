/*
 * Wires a complete encode and decode loop inside one process and returns the handles its caller
 * needs. Build makes the world and its camera first, then an encoder reading that camera and a
 * decoder subscribed to its chunks, and last the screen elements, layout, statistics, run limit
 * and keys that refer to them. While running, each chunk goes to the decoder and the statistics,
 * and each decoded texture to the right view and the statistics. Creation order follows these
 * references: a later step takes objects made by an earlier one.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.PipelineDemo;

/// <summary>
/// Builds the demo scene the way an author would in an editor: a few moving shapes, the camera that sees them, the
/// encoder on that camera's picture, a decoder fed the encoder's chunks in-process, and the screen's two views with
/// their captions.
/// </summary>
internal static class DemoScene
{
    /// <summary>Size of the camera's picture and of the frames streamed.</summary>
    public const int ViewWidth = 640;
    /// <summary>
    /// The camera's target, the encoder's resolution and the layout's aspect are all derived from
    /// this pair, so changing it here keeps the three in step.
    /// </summary>
    public const int ViewHeight = 360;

    /// <summary>
    /// The window options, the registration and the build call in Program must use the same name,
    /// hence one constant.
    /// </summary>
    public const string SceneName = "PipelineDemo";

    public static DemoParts Build(DemoOptions options)
    {
        // The camera comes back with its TargetTexture already set, which the left view below
        // reads at once.
        var camera = BuildWorld();

        var encoder = new SceneObject("Encoder").AddComponent<GameViewEncoder>();
        encoder.CaptureMode = GameViewCaptureMode.RenderCam;
        encoder.RenderCam = camera;
        encoder.Resolution = new Vector2(ViewWidth, ViewHeight);
        encoder.MatchScreenAspect = false;
        encoder.StreamFPS = options.StreamFps;
        encoder.Quality = options.Quality;
        encoder.GZipMode = options.GZip;
        encoder.FastMode = options.FastMode;
        encoder.AsyncMode = options.AsyncMode;

        var decoder = new SceneObject("Decoder").AddComponent<GameViewDecoder>();
        // Copied once: a label assigned to the encoder later would not reach the decoder.
        decoder.label = encoder.label;
        // Both modes start equal at the two ends, and PipelineControls keeps them equal when a key
        // toggles them. GZipMode is set on the encoder alone.
        decoder.FastMode = options.FastMode;
        decoder.AsyncMode = options.AsyncMode;

        // The chunks go straight from the encoder to the decoder: the transport's place in a real deployment.
        encoder.OnDataByteReadyEvent.AddListener(decoder.Action_ProcessImageData);

        var background = Ui.Fill("Background", new Color(0.08f, 0.09f, 0.11f));
        var leftView = Ui.Picture("Camera view", camera.TargetTexture);
        // No texture exists before the first decoded frame, so Ui.Picture gives this view a dark
        // grey colour meanwhile.
        var rightView = Ui.Picture("Decoded view", null);
        decoder.OnReceivedTexture.AddListener(texture =>
        {
            rightView.Texture = texture;
            // Replaces the dark grey of the empty view with the white that Ui.Picture uses when a
            // texture is present, so both views are coloured alike.
            rightView.Color = Color.White;
        });
        var leftTitle = Ui.Caption("Camera caption", "camera", 20f);
        var rightTitle = Ui.Caption("Decoded caption", "after encoder \u2192 chunks \u2192 decoder", 20f);
        var keys = Ui.Caption("Keys", "G gzip   F FastMode   A AsyncMode   Q quality   Esc quit", 18f);
        var statsText = Ui.Caption("Stream figures", string.Empty, 18f);
        var settingsText = Ui.Caption("Stream settings", string.Empty, 18f);

        var layout = new SceneObject("Layout").AddComponent<DemoLayout>();
        layout.Background = background;
        layout.LeftView = leftView;
        layout.RightView = rightView;
        layout.LeftTitle = leftTitle;
        layout.RightTitle = rightTitle;
        layout.Keys = keys;
        layout.Figures = statsText;
        layout.Settings = settingsText;
        // The cast comes before the division: 640 / 360 in integers would give 1 and square views,
        // instead of about 1.78.
        layout.ViewAspect = (float)ViewWidth / ViewHeight;

        var stats = new SceneObject("Stream statistics").AddComponent<PipelineStats>();
        stats.Encoder = encoder;
        stats.Figures = statsText;
        stats.Settings = settingsText;
        // The statistics count the same chunks the decoder is fed, but count pictures only when
        // the decoder reports them, so the frame rate shown is the decoded one and not the
        // requested one.
        encoder.OnDataByteReadyEvent.AddListener(stats.CountChunk);
        decoder.OnReceivedTexture.AddListener(stats.CountPicture);

        var run = new SceneObject("Run").AddComponent<RunLimit>();
        run.Frames = options.Frames;
        run.ScreenshotPath = options.ScreenshotPath;
        run.LogPrefix = "PipelineDemo: ";

        var controls = new SceneObject("Controls").AddComponent<PipelineControls>();
        controls.Encoder = encoder;
        controls.Decoder = decoder;
        // With Run set, Escape goes through RunLimit.Finish, which writes a wanted screenshot
        // before quitting.
        controls.Run = run;
        // Must be in ascending order: NextQuality returns the first entry above the current
        // quality, and the first of the list when none is higher.
        controls.Qualities = DemoOptions.Qualities;
        return new DemoParts(camera, encoder, decoder, rightView, statsText, controls, run);
    }

    /// <summary>The ground, the moving shapes and the camera (drawing into its own target) that sees them.</summary>
    private static Camera BuildWorld()
    {
        Shape(Primitives.Plane(), "Ground", new Color(0.32f, 0.34f, 0.38f), Vector3.Zero, new Vector3(4f, 1f, 4f));

        // Orbit places each shape at angle Phase + Speed * t. The red cube starts at x = 3, z = 0
        // and needs 2π / 0.55, about 11.4 seconds, for a round; the negative speeds send the green
        // cube and the magenta sphere the other way.
        var shapes = new (Mesh Mesh, string Name, Color Color, float Radius, float Speed, float Phase, float Height, float Size)[]
        {
            (Primitives.Cube(), "Red cube", new Color(0.90f, 0.22f, 0.20f), 3.0f, 0.55f, 0.0f, 0.8f, 1.3f),
            (Primitives.Cube(), "Green cube", new Color(0.25f, 0.80f, 0.35f), 2.2f, -0.8f, 2.1f, 1.4f, 0.9f),
            (Primitives.Cube(), "Yellow cube", new Color(0.95f, 0.80f, 0.20f), 4.2f, 0.35f, 4.0f, 0.7f, 1.0f),
            (Primitives.Sphere(), "Blue sphere", new Color(0.25f, 0.45f, 0.95f), 1.2f, 1.1f, 1.0f, 1.8f, 1.1f),
            (Primitives.Sphere(), "Magenta sphere", new Color(0.85f, 0.30f, 0.85f), 3.6f, -0.45f, 3.3f, 1.2f, 0.8f),
        };
        foreach (var s in shapes)
        {
            // The zero position is only a start value, since Orbit overwrites it on each tick.
            var renderer = Shape(s.Mesh, s.Name, s.Color, Vector3.Zero, Vector3.One * s.Size);
            var orbit = renderer.AddComponent<Orbit>();
            orbit.Radius = s.Radius;
            orbit.Speed = s.Speed;
            orbit.Phase = s.Phase;
            orbit.Height = s.Height;
            // Larger shapes spin faster: size 1.3 gives 72.5 degrees per second, size 0.8 gives
            // 60.
            orbit.SpinDegreesPerSecond = 40f + 25f * s.Size;
        }

        var camera = new SceneObject("Scene camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.70f, 0.85f);
        camera.FieldOfView = 50f;
        camera.Transform.Position = new Vector3(0f, 4.5f, 9.5f);
        // Has to follow the position, because the direction is worked out from where the camera
        // stands.
        camera.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        camera.TargetTexture = new RenderTarget(ViewWidth, ViewHeight, 24) { Name = "Camera view" };
        return camera;
    }

    /// <summary>
    /// Each call makes its own Material, so a colour belongs to one shape. The renderer is returned
    /// so that the caller can add further components to the same object.
    /// </summary>
    private static MeshRenderer Shape(Mesh mesh, string name, Color color, Vector3 position, Vector3 scale)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(Shader.Standard) { Color = color };
        renderer.Transform.Position = position;
        renderer.Transform.LocalScale = scale;
        return renderer;
    }
}

/// <summary>The parts of a built demo scene that its program and its tests reach for.</summary>
internal sealed record DemoParts(
    Camera Camera,
    GameViewEncoder Encoder,
    GameViewDecoder Decoder,
    RawImage DecodedView,
    Label Figures,
    PipelineControls Controls,
    RunLimit Run);
