/*
 * Turns the chunks of a point-cloud stream into a drawn grid of points.
 * Action_ProcessPointCloudData feeds the assembler and, once a frame is complete, starts
 * DecodeCOR, which unzips the payload, copies the header into the cam fields and decodes the JPEG
 * into ReceivedTexture. Action_ProcessImage then fits the grid to the picture and hands texture
 * and projection to the material, while OnTick keeps colour and point settings current.
 * ReadyToGetFrame lets one decode run at a time: a frame completed meanwhile is dropped, not
 * queued.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Shows a point-cloud stream: reassembles the frame chunks carrying its <see cref="label"/>, reads the camera
/// projection in front of the JPEG, decodes the packed picture and draws it as a grid of points (one per element of
/// half the picture's width) that "Hidden/QvPCStreamDecoder" lifts into 3D. Main thread only, except the
/// asynchronous JPEG decode.
/// </summary>
public partial class QvPCStreamDecoder : Component
{
    /// <summary>Largest point grid built; a forged picture size cannot make us allocate more.</summary>
    public const int MaxPointCount = 4 * 1024 * 1024;

    // ---- settings ----

    public int label = 4001;
    /// <summary>
    /// On, TurboJpeg decodes the picture; off, the texture's own image loader does.
    /// </summary>
    public bool FastMode;
    /// <summary>
    /// Counts only together with FastMode, and only while Loom has a thread to spare; otherwise the
    /// decode stays on the main thread.
    /// </summary>
    public bool AsyncMode;
    public Material? MatQvPCStreamDecoder;
    public Color MainColor = Color.White;
    public float PointSize = 0.04f;
    public bool ApplyDistance = true;

    // ---- run-time state ----

    protected internal Texture2D? ReceivedTexture;
    protected internal Mesh? PMesh;
    protected internal int PCWidth;
    protected internal int PCHeight;
    /// <summary>
    /// Stays 0 until a grid is built, which keeps OnTick idle.
    /// </summary>
    protected internal int PCCount;
    protected internal float camNearClipPlane;
    protected internal float camFarClipPlane;
    protected internal float camFOV = 60f;
    protected internal float camAspect = 1f;
    protected internal float camOrthographicProjection;
    protected internal float camOrthographicSize = 1f;
    /// <summary>
    /// False from the first step of DecodeCOR on; each way out of that routine must set it back, or
    /// no later frame would be decoded.
    /// </summary>
    protected internal bool ReadyToGetFrame = true;

    private readonly FrameAssembler _assembler = new(4001);
    private readonly LogLimiter _problemLog = new();
    private MeshRenderer? _renderer;

    public QvPCStreamDecoder() => MatQvPCStreamDecoder = PointCloudShaders.MaterialFor(PointCloudShaders.Decoder);

    protected internal int dataID => _assembler.dataID;
    protected internal int dataLength => _assembler.dataLength;
    protected internal int receivedLength => _assembler.receivedLength;
    protected internal byte[] dataByte => _assembler.dataByte;
    protected internal bool GZipMode => _assembler.GZipMode;

    /// <summary>Editor reset: defaults and the point material from its shader.</summary>
    public override void Reset()
    {
        label = 4001;
        FastMode = AsyncMode = false;
        MainColor = Color.White;
        PointSize = 0.04f;
        ApplyDistance = true;
        MatQvPCStreamDecoder = PointCloudShaders.MaterialFor(PointCloudShaders.Decoder);
    }

    protected override void OnStart()
    {
        Application.RunInBackground = true;
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
    }

    protected override void OnDisable()
    {
        // A routine stopped while it waits for the worker never reaches its own reset of
        // ReadyToGetFrame, so that is done here.
        StopAllRoutines();
        ReadyToGetFrame = true;
    }

    protected override void OnDestroy()
    {
        ReceivedTexture?.Destroy();
        ReceivedTexture = null;
    }

    protected override void OnTick()
    {
        if (PCCount <= 0 || MatQvPCStreamDecoder == null)
            return;
        MatQvPCStreamDecoder.Color = MainColor;
        MatQvPCStreamDecoder.SetFloat(PointCloudPacking.PointSizeProperty, PointSize);
        MatQvPCStreamDecoder.SetFloat(PointCloudPacking.ApplyDistanceProperty, ApplyDistance ? 1f : 0f);
    }

    /// <summary>Takes one frame chunk; chunks of 18 bytes or less carry nothing and are ignored.</summary>
    public void Action_ProcessPointCloudData(byte[]? _byteData)
    {
        if (_byteData == null || _byteData.Length <= FrameChunkHeader.Size || !IsActiveAndEnabled)
            return;
        // Copied for each chunk, so a changed label takes effect with the next one.
        _assembler.label = label;
        // Add reports a frame with a hole only through this counter, so the value before the call
        // is kept for comparison.
        int holes = _assembler.FramesWithHoles;
        var intake = _assembler.Add(_byteData);
        if (_assembler.FramesWithHoles != holes)
            _problemLog.Warning($"QvPCStreamDecoder {label}: {_assembler.DescribeLastFrameWithHole()}: not shown");
        if (intake == FrameChunkIntake.Dropped)
            _problemLog.Warning($"QvPCStreamDecoder {label}: chunk of {_byteData.Length} bytes dropped: {_assembler.DropReason}");
        if (intake != FrameChunkIntake.Completed || !ReadyToGetFrame)
            return;
        // ReadyToGetFrame is true here, so an earlier DecodeCOR has at most its closing yield left
        // and no decode is cut short.
        StopAllRoutines();
        StartRoutine(DecodeCOR(_assembler.Frame, _assembler.GZipMode));
    }

    /// <summary>Shows a picture as points: the grid follows its size, the material gets it and the projection.</summary>
    public void Action_ProcessImage(Texture? inputTexture)
    {
        if (inputTexture == null || inputTexture.IsDestroyed)
            return;
        // Colour and depth each fill half the width: a 640x480 picture gives a 320x480 grid of
        // 153600 points.
        int width = inputTexture.Width / 2, height = inputTexture.Height;
        if (width != PCWidth || height != PCHeight)
            RebuildGrid(width, height);
        var material = MatQvPCStreamDecoder;
        if (material == null)
            return;
        material.MainTexture = inputTexture;
        // ApplyTo writes the orthographic flag as 0 or 1, so it has to come before the raw value
        // is set: a header value of 0.7 is first written as 1, then as 0.7.
        new PointCloudPacking.Projection(camNearClipPlane, camFarClipPlane, camFOV, camAspect, camOrthographicProjection > 0.5f,
            camOrthographicSize).ApplyTo(material);
        // The shader reads the raw float, as the header carried it.
        material.SetFloat(PointCloudPacking.OrthographicProperty, camOrthographicProjection);
    }

    private void RebuildGrid(int width, int height)
    {
        // Multiplied as long because an int product can wrap: 65536 x 65536 would become 0 and
        // pass the limit. Exactly 2048 x 2048 is still accepted.
        long count = (long)width * height;
        if (count > MaxPointCount)
        {
            _problemLog.Error($"QvPCStreamDecoder {label}: a point grid of {width}x{height} is larger than {MaxPointCount} points; picture not shown");
            return;
        }
        PCWidth = width;
        PCHeight = height;
        PCCount = (int)count;
        PMesh = null;
        var vertices = new Vector3[PCCount];
        var indices = new int[PCCount];
        for (int row = 0, i = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++, i++)
            {
                // The position holds the picture coordinates (u, v), with z unused until the
                // shader lifts the point. Four columns give u = 0, 0.25, 0.5 and 0.75, so 1 is
                // never reached.
                vertices[i] = new Vector3((float)column / width, (float)row / height, 0f);
                indices[i] = i;
            }
        }
        // 65535 points need indices up to 65534, which fit 16 bits; a 256x256 grid has 65536
        // points and takes 32-bit indices.
        var mesh = new Mesh
        {
            Name = "PMesh_" + PCWidth + "x" + PCHeight,
            IndexFormat = PCCount > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16,
            Vertices = vertices,
        };
        mesh.SetIndices(indices, MeshTopology.Points);
        PMesh = mesh;
        _renderer ??= GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        _renderer.Mesh = mesh;
        _renderer.Material = MatQvPCStreamDecoder;
    }

    private IEnumerator DecodeCOR(ArraySegment<byte> payload, bool gzip)
    {
        ReadyToGetFrame = false;
        // The compression covers header and JPEG together, so it must be undone before the header
        // can be read.
        if (gzip)
        {
            if (!GZip.TryDecompress(payload, out var unzipped))
            {
                Log.Error($"QvPCStreamDecoder {label}: gunzip failed: {GZip.LastError}");
                ReadyToGetFrame = true;
                yield break;
            }
            payload = unzipped;
        }
        if (!PointCloudHeader.TryRead(payload, out var header))
        {
            _problemLog.Warning($"QvPCStreamDecoder {label}: frame of {payload.Count} bytes dropped: shorter than its {PointCloudHeader.Size}-byte header");
            ReadyToGetFrame = true;
            yield break;
        }
        // The material gets these values only in Action_ProcessImage, so a JPEG that fails below
        // leaves the drawn projection as it was.
        camNearClipPlane = header.Near;
        camFarClipPlane = header.Far;
        camFOV = header.VerticalFov;
        camAspect = header.Aspect;
        camOrthographicProjection = header.Orthographic;
        camOrthographicSize = header.OrthographicSize;
        var jpeg = payload.Slice(PointCloudHeader.Size);
        // The ??= below tests only for null, so a destroyed texture has to be cleared first to be
        // replaced.
        if (ReceivedTexture is { IsDestroyed: true })
            ReceivedTexture = null;
        ReceivedTexture ??= new Texture2D(0, 0, TextureFormat.RGB24, mipChain: false);

        string error = string.Empty;
        bool decoded;
        if (FastMode && AsyncMode && Loom.numThreads < Loom.maxThreads)
        {
            var job = new JpegDecodeJob(jpeg, TjPixelFormat.TJPF_RGB);
            Loom.RunAsync(job.Run);
            while (job.IsPending)
                yield return null;
            if (job.Pixels.Length <= 8)
            {
                _problemLog.Warning($"QvPCStreamDecoder {label}: frame dropped, JPEG decode failed: {job.Error}");
                ReadyToGetFrame = true;
                yield break;
            }
            // Tested again after the wait, during which the texture may have been destroyed; raw
            // pixels also need a texture of exactly their size.
            if (ReceivedTexture is not { IsDestroyed: false } image || image.Width != job.Width || image.Height != job.Height)
            {
                ReceivedTexture?.Destroy();
                ReceivedTexture = new Texture2D(job.Width, job.Height, TextureFormat.RGB24, mipChain: false);
            }
            decoded = ReceivedTexture.LoadRawTextureData(job.Pixels);
        }
        else if (FastMode)
        {
            decoded = DecodeInto(jpeg, out error);
        }
        else
        {
            decoded = ReceivedTexture.LoadImage(jpeg.ToArray()) && ReceivedTexture.Format == TextureFormat.RGB24;
            if (!decoded)
                error = "the bytes are not an RGB picture the image loader reads";
        }
        if (!decoded)
        {
            _problemLog.Warning($"QvPCStreamDecoder {label}: frame dropped, JPEG decode failed: {error}");
            // The next frame finds null and starts with a new texture, so nothing of a
            // half-written picture is reused.
            ReceivedTexture?.Destroy();
            ReceivedTexture = null;
            ReadyToGetFrame = true;
            yield break;
        }
        if (ReceivedTexture!.Width <= GameViewDecoder.MinimumWidth)
        {
            Log.Error("texture is smaller than 8 x 8, wrong data");
            ReadyToGetFrame = true;
            yield break;
        }
        // Smoothing would blend neighbouring texels, and where the halves meet it would mix colour
        // into depth. Set for each frame because the texture may be new.
        ReceivedTexture.FilterMode = FilterMode.Point;
        ReceivedTexture.Apply();
        Action_ProcessImage(ReceivedTexture);
        ReadyToGetFrame = true;
        yield return null;
    }

    /// <summary>
    /// Needs ReceivedTexture to be non-null and may replace it with one of the JPEG's size; on
    /// false the caller discards it.
    /// </summary>
    private bool DecodeInto(ReadOnlySpan<byte> jpeg, out string error)
    {
        error = string.Empty;
        if (!TurboJpeg.TryDecompressHeader(jpeg, out int width, out int height, out _))
        {
            error = TurboJpeg.LastError;
            return false;
        }
        if (ReceivedTexture!.Width != width || ReceivedTexture.Height != height)
        {
            ReceivedTexture.Destroy();
            ReceivedTexture = new Texture2D(width, height, TextureFormat.RGB24, mipChain: false);
        }
        // Rows are packed without padding, 3 bytes a pixel, so 640 pixels take 1920 bytes.
        // Bottom-up order puts the lowest row first, matching v = 0 at the bottom of the lifted
        // view.
        if (!TurboJpeg.TryDecompress(jpeg, ReceivedTexture.GetRawTextureData(), width, width * 3, height, TjPixelFormat.TJPF_RGB, bottomUp: true))
        {
            error = TurboJpeg.LastError;
            return false;
        }
        return true;
    }
}
