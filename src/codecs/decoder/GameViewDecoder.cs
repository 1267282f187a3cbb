using Engine;

namespace Qelvo;

/// <summary>
/// Receiving side of the game view encoders: keeps the frame chunks carrying its own <see cref="label"/>, reassembles
/// each frame, gunzips it when flagged, decodes the JPEG, restores the brightness the encoder took away, and publishes
/// the picture through <see cref="OnReceivedTexture"/>. A second entry point cuts JPEG pictures out of a continuous
/// MJPEG byte stream. Main thread only, except the JPEG decode in FastMode with AsyncMode.
/// </summary>
public partial class GameViewDecoder : Component
{
    // ---- settings ----

    /// <summary>Stream label; chunks with another label are ignored.</summary>
    public int label = 1001;

    public bool FastMode;

    /// <summary>
    /// Take the stream's parity chunks (label <c>~label</c>) and rebuild from them the chunks that were lost; when
    /// clear, parity chunks are ignored like any other label's.
    /// </summary>
    public bool AcceptParity = true;
    public bool AsyncMode;

    /// <summary>Seconds of game time between a frame's completion and its decoding.</summary>
    public float DecoderDelay;

    /// <summary>Decode into one 8-bit grey channel instead of 24-bit RGB.</summary>
    public bool Monochrome;

    /// <summary>
    /// The largest rectangle, in pixels, the picture is shown in; a stream's pictures larger than it are decoded at a
    /// reduction that still fills it (see <see cref="TurboJpeg.ScaledSize"/>). Zero on either side (the default): the
    /// stream's own size. Only the synchronous FastMode decode reduces.
    /// </summary>
    public (int Width, int Height) MaxDecodeSize;

    public FilterMode DecodedFilterMode = FilterMode.Bilinear;
    public WrapMode DecodedWrapMode = WrapMode.Clamp;
    public Material? MatColorAdjustment;

    /// <summary>When set, its renderer's material shows each decoded picture.</summary>
    public SceneObject? TestQuad;

    public RawImage? TestImg;
    public TextureEvent OnReceivedTexture = new();

    /// <summary>
    /// Raised with the frame id and payload of every chunked frame handed to decoding, before its delay. The array is
    /// reused once the call returns: a listener copies what it keeps. For tools that check what arrives.
    /// </summary>
    public event Action<int, ArraySegment<byte>>? OnFrameTaken;

    /// <summary>
    /// Frames given up with a part never received although duplicates brought in as many bytes as their length; none
    /// of them is decoded (see <see cref="FrameAssembler.FramesWithHoles"/>).
    /// </summary>
    public int FramesWithHoles => assembler.FramesWithHoles;

    /// <summary>Frames completed by chunks rebuilt from parity.</summary>
    public int FramesRebuilt { get; private set; }

    // ---- run-time state ----

    /// <summary>No decode is between its start and its end; while clear, completed frames are not decoded.</summary>
    protected internal bool ReadyToGetFrame = true;

    protected internal float DecoderDelay_old;
    protected internal Texture2D? ReceivedImage;
    protected internal RenderTarget? ReceivedRenderTarget;

    // Frame buffers are reused once their decode is done with them; a decode still waiting keeps its own.
    protected readonly FrameAssembler assembler = new(pool: new FrameBufferPool());
    protected readonly LogLimiter problemLog = new();

    // Made at the first chunk, and again when the label changes.
    private ParityFrameRebuilder? _rebuilder;
    private int _lastUnusableFrame = -1;

    // Level of the picture last published; it decides which texture is the output.
    private int _outputColorReductionLevel;

    public GameViewDecoder() => MatColorAdjustment = NewColorAdjustmentMaterial();

    /// <summary>Id of the frame being collected.</summary>
    protected internal int dataID => assembler.dataID;

    /// <summary>L of the frame being collected.</summary>
    protected internal int dataLength => assembler.dataLength;

    /// <summary>Distinct data bytes received so far for the frame being collected.</summary>
    protected internal int receivedLength => assembler.receivedLength;

    /// <summary>The frame buffer of the frame being collected: at least <see cref="dataLength"/> bytes, the frame first.</summary>
    protected internal byte[] dataByte => assembler.dataByte;

    /// <summary>Gzip flag of the last chunk received.</summary>
    protected internal bool GZipMode => assembler.GZipMode;

    /// <summary>Colour reduction level of the last chunk received (0 to 255).</summary>
    protected internal int ColorReductionLevel => assembler.ColorReductionLevel;

    /// <summary>
    /// The size of the stream's pictures as sent (the last decoded JPEG's own), whatever size they are decoded at:
    /// what a reader asking which profile a device streams wants, rather than <see cref="ReceivedTexture"/>'s size.
    /// </summary>
    public (int Width, int Height) StreamSize { get; private set; }

    /// <summary>
    /// A copy of the JPEG behind the picture last decoded, kept only while that picture is smaller than its stream,
    /// so that a full-size copy of what is shown can still be made; null otherwise.
    /// </summary>
    public ArraySegment<byte>? ReducedPictureJpeg =>
        _reducedJpegLength > 0 ? new ArraySegment<byte>(_reducedJpeg!, 0, _reducedJpegLength) : (ArraySegment<byte>?)null;

    private byte[]? _reducedJpeg;
    private int _reducedJpegLength;

    /// <summary>The output picture: the CPU texture, or the brightness-restored target when the picture was colour-reduced.</summary>
    public Texture? ReceivedTexture => _outputColorReductionLevel <= 0 ? ReceivedImage : ReceivedRenderTarget;

    /// <summary>Editor reset: the settings' defaults and a material built from its shader.</summary>
    public override void Reset()
    {
        label = 1001;
        FastMode = false;
        AcceptParity = true;
        AsyncMode = false;
        DecoderDelay = 0f;
        Monochrome = false;
        DecodedFilterMode = FilterMode.Bilinear;
        DecodedWrapMode = WrapMode.Clamp;
        TestQuad = null;
        TestImg = null;
        MatColorAdjustment = NewColorAdjustmentMaterial();
    }

    private static Material? NewColorAdjustmentMaterial()
    {
        var shader = Shader.Find(Shader.ColorAdjustment);
        return shader == null ? null : new Material(shader);
    }

    protected override void OnStart()
    {
        // A material of its own, so that setting its brightness never changes a material shared with others.
        if (MatColorAdjustment != null)
            MatColorAdjustment = NewColorAdjustmentMaterial();
        Application.RunInBackground = true;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        ReadyToGetFrame = true;
    }
}
