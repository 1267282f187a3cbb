using Engine;

namespace Qelvo.Tests;

/// <summary>
/// A headless scene under a manual clock holding the pieces of a frame pipeline: cameras, an encoder, decoders,
/// every chunk the encoder emitted and every log line.
/// </summary>
internal sealed class StreamRig : FrameScene
{
    public StreamRig(int screenWidth = 640, int screenHeight = 360)
        : base(new HeadlessOptions { ManualTime = true, ScreenWidth = screenWidth, ScreenHeight = screenHeight })
    {
    }

    public SoftwareGraphicsBackend Graphics => (SoftwareGraphicsBackend)Engine.Graphics.Backend;

    public Camera AddCamera(string name, Color background)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>An encoder on its own object (or <paramref name="on"/>), configured before its first run.</summary>
    public T AddEncoder<T>(Action<T>? configure = null, SceneObject? on = null) where T : GameViewEncoder, new()
    {
        var encoder = (on ?? new SceneObject("Encoder")).AddComponent<T>();
        configure?.Invoke(encoder);
        encoder.OnDataByteReadyEvent.AddListener(Chunks.Add);
        return encoder;
    }

    public GameViewEncoder AddEncoder(Action<GameViewEncoder>? configure = null, SceneObject? on = null) =>
        AddEncoder<GameViewEncoder>(configure, on);

    public DecoderProbe AddDecoder(int label = 1001, Action<GameViewDecoder>? configure = null)
    {
        var decoder = new SceneObject("Decoder " + label).AddComponent<GameViewDecoder>();
        decoder.label = label;
        configure?.Invoke(decoder);
        return new DecoderProbe(decoder);
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = FrameTime) => Host.StepUntil(condition, maxFrames, dt);

    /// <summary>Steps until a worker thread has had the time to finish, without a real time-out.</summary>
    public bool StepUntilWithWorkers(Func<bool> condition, int maxFrames = 20000) => StepWithWorkersUntil(condition, maxFrames);

    public List<FrameChunkHeader> Headers() => Chunks.Select(Wire.Header).ToList();

    /// <summary>The frame ids of the frames sent, in order.</summary>
    public List<int> FrameIds()
    {
        var ids = new List<int>();
        foreach (var h in Headers())
        {
            if (h.Offset == 0)
                ids.Add(h.FrameId);
        }
        return ids;
    }
}

/// <summary>A decoder and every picture it published, with a copy of its pixels at that moment.</summary>
internal sealed class DecoderProbe
{
    public DecoderProbe(GameViewDecoder decoder)
    {
        Decoder = decoder;
        decoder.OnReceivedTexture.AddListener(texture => Received.Add(new ReceivedPicture(texture, Pixels.Read(texture))));
    }

    public GameViewDecoder Decoder { get; }

    public List<ReceivedPicture> Received { get; } = new();

    public void Feed(IEnumerable<byte[]> chunks)
    {
        foreach (var chunk in chunks)
            Decoder.Action_ProcessImageData(chunk);
    }
}

internal sealed record ReceivedPicture(Texture Texture, Texture2D Copy)
{
    public int Width => Copy.Width;

    public int Height => Copy.Height;
}
