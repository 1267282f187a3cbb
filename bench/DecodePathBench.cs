/*
 * Times how long one streamed JPEG frame takes to decode for each standard stream case and prints
 * it against bare TurboJPEG calls. Run collects the decode figures under a headless host, disposes
 * that host, and only then has the upload measured in a window. RunOne cuts one picture into
 * chunks and feeds the same arrays to two decoders: one finishes the decode within the chunk call,
 * the other is held busy so that only intake is timed. Each pass first stamps a new frame id into
 * the chunks, from a counter both decoders share.
 */
using System.Buffers.Binary;
using System.Collections;
using Engine;
using Qelvo;

namespace Bench;

/// <summary>
/// One frame's way through the console: intake of every chunk by the decoder, reassembly, gunzip when flagged, JPEG
/// decode into the picture and, under a display, the texture upload that showing it costs; against raw
/// tjDecompressHeader3 + tjDecompress2 on the same JPEG. The decode routine is run to its end at once: the frames it
/// waits between its steps are the frame loop's, not work (LatencyBench counts them).
/// </summary>
internal static class DecodePathBench
{
    private const int Rounds = 5;
    private const int Label = 40001;

    /// <summary>
    /// Times are as Measure.Interleaved returns them. Path leaves out the upload, and Gunzip is 0
    /// for a case sent without gzip.
    /// </summary>
    private sealed record Figures(StreamCase Case, int JpegLength, int Chunks, double Raw, double Path, double Intake, double Gunzip, double Decode);

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Error;
        var figures = new List<Figures>();
        using (var host = new HeadlessHost(new HeadlessOptions { ManualTime = true, RenderScreen = false }))
        using (var raw = new RawTurboJpeg())
        {
            foreach (var c in StreamCase.Standard())
                figures.Add(RunOne(c, raw, host));
        }
        var uploads = UploadSeconds(figures.Select(f => f.Case).ToList());
        foreach (var f in figures)
        {
            double upload = uploads?[f.Case] ?? 0;
            string uploaded = uploads == null ? " (no display: upload not measured)" : "";
            Console.WriteLine($"-- {f.Case.Describe()}: JPEG {f.JpegLength} bytes in {f.Chunks} chunks{uploaded}");
            double path = f.Path + upload;
            Measure.Report($"decode path {f.Case.Name}", path, "raw header3+tjDecompress2", f.Raw, Measure.PerOp);
            Measure.Report($"decode path {f.Case.Name} without upload", f.Path, "raw header3+tjDecompress2", f.Raw, Measure.PerOp);
            // Stages are set against the path with upload: 4 ms of path and 1 ms of upload make
            // each stage a part of 5 ms.
            PathReport.Stage("chunk intake + reassembly", f.Intake, path);
            if (f.Case.GZip)
                PathReport.Stage("gunzip", f.Gunzip, path);
            PathReport.Stage("JPEG decode into the picture", f.Decode, path);
            if (uploads != null)
                PathReport.Stage("texture upload (window host)", upload, path);
        }
        Console.WriteLine("decode path: every chunk through GameViewDecoder.Action_ProcessImageData, the decode routine run through, plus the upload;");
        Console.WriteLine("upload: frame time of a window showing the picture changed every frame, less the same window with it unchanged.");
    }

    /// <summary>A decoder whose decode routine runs through at once, skipping its waits.</summary>
    private sealed class ImmediateDecoder : GameViewDecoder
    {
        /// <summary>
        /// Counts calls to Publish, with a null texture too; RunOne reads it after the timing to
        /// check that frames came through.
        /// </summary>
        public int Published;

        /// <summary>
        /// Not an iterator itself, so the loop runs during the call and the decode is over before
        /// the caller gets anything back. The values the base routine yields are thrown away, which
        /// is what skips its waits; the empty enumerator then ends at its first MoveNext.
        /// </summary>
        protected override IEnumerator DecodeCOR(ArraySegment<byte> payload, bool gzip, int colorReductionLevel)
        {
            var inner = base.DecodeCOR(payload, gzip, colorReductionLevel);
            while (inner.MoveNext())
            {
            }
            return Array.Empty<object>().GetEnumerator();
        }

        protected override void Publish(Texture? texture)
        {
            base.Publish(texture);
            Published++;
        }
    }

    private static Figures RunOne(StreamCase c, RawTurboJpeg raw, HeadlessHost host)
    {
        var pixels = SyntheticPicture.Rgb(c.Width, c.Height);
        if (!FrameCompressor.TryCompressRaw(pixels, c.Width, c.Height, c.Quality, QvChromaSubsamplingOption.Subsampling420, out var jpeg, out var error))
            throw new InvalidOperationException(error);
        byte[] payload = jpeg;
        if (c.GZip && !GZip.TryCompress(jpeg, out payload))
            throw new InvalidOperationException(GZip.LastError);
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, Label, 0, c.GZip, 0, FrameChunkWriter.DefaultChunkSize, chunks);

        var node = new SceneObject("ServerNode");
        // Kept inactive until FastMode and label are set, so the decoder does not become active
        // with its defaults.
        node.SetActive(false);
        var decoder = node.AddComponent<ImmediateDecoder>();
        // As the console's server node has it.
        decoder.FastMode = true;
        decoder.label = Label;
        node.SetActive(true);
        host.Step();

        int frameId = 0;
        void Feed()
        {
            // A new id for every pass, as a live stream has.
            frameId = FrameChunkWriter.NextFrameId(frameId, FrameChunkWriter.DefaultMaxID);
            foreach (var chunk in chunks)
            {
                // Bytes 4 to 7 of a chunk hold the frame id, little-endian. Overwriting them in
                // place keeps chunk building out of the timed work and gives all chunks of one
                // pass the same id.
                BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), frameId);
                decoder.Action_ProcessImageData(chunk);
            }
        }

        // Intake alone: a decoder that is busy decoding takes the chunks in but starts nothing.
        var intakeOnly = new SceneObject("IntakeNode");
        intakeOnly.SetActive(false);
        var busy = intakeOnly.AddComponent<BusyDecoder>();
        busy.label = Label;
        intakeOnly.SetActive(true);
        host.Step();
        busy.MarkBusy();
        void FeedBusy()
        {
            frameId = FrameChunkWriter.NextFrameId(frameId, FrameChunkWriter.DefaultMaxID);
            foreach (var chunk in chunks)
            {
                BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), frameId);
                busy.Action_ProcessImageData(chunk);
            }
        }

        var output = new byte[c.Width * c.Height * 3];
        var target = new Texture2D(c.Width, c.Height, TextureFormat.RGB24);
        // The order of the delegates fixes the indexes read below: t[0] raw, t[1] full path, t[2]
        // intake, t[3] gunzip, t[4] decode. Without gzip the fourth does nothing and its time is
        // replaced by 0.
        var t = Measure.Interleaved(Rounds,
            () => raw.Decompress(jpeg, output, c.Width, c.Height),
            Feed,
            FeedBusy,
            () =>
            {
                if (c.GZip && !GZip.TryDecompress(payload, out _))
                    throw new InvalidOperationException(GZip.LastError);
            },
            () =>
            {
                if (!TurboJpeg.TryDecompress(jpeg, target.GetRawTextureData(), c.Width, c.Width * 3, c.Height, TjPixelFormat.TJPF_RGB, bottomUp: true))
                    throw new InvalidOperationException(TurboJpeg.LastError);
                target.Apply();
            });
        // A decoder that rejected the chunks would look very fast; this stops such a figure from
        // being reported.
        if (decoder.Published == 0)
            throw new InvalidOperationException("the decoder published nothing");
        return new Figures(c, jpeg.Length, chunks.Count, t[0], t[1], t[2], c.GZip ? t[3] : 0, t[4]);
    }

    /// <summary>A decoder between the start and the end of a decode: complete frames are taken in and not decoded.</summary>
    private sealed class BusyDecoder : GameViewDecoder
    {
        /// <summary>
        /// One call before the timing has to last for all passes: a decoder that became ready again
        /// would add decoding to the intake figure.
        /// </summary>
        public void MarkBusy() => ReadyToGetFrame = false;
    }

    /// <summary>What showing a changed picture adds to a window host's frame, per case; null without a display.</summary>
    private static Dictionary<StreamCase, double>? UploadSeconds(IReadOnlyList<StreamCase> cases)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        WindowHost host;
        try
        {
            // VSync is off so that a step isn't held to the screen's refresh, which would hide the
            // upload cost.
            host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Hidden = true, VSync = false, ManualTime = true, Title = "decode bench" });
        }
        catch (Exception e)
        {
            Console.WriteLine($"no window for the upload figure: {e.Message}");
            return null;
        }
        using (host)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            RectTransform.Of(canvas).Stretch();
            var imageObject = new SceneObject("Picture");
            imageObject.SetParent(canvas, worldPositionStays: false);
            // The same 160x90 rectangle serves every case, so drawing covers an equal area and
            // only the texture's size changes.
            RectTransform.Of(imageObject).SetRect(0, 0, 160, 90);
            var image = imageObject.AddComponent<RawImage>();
            var result = new Dictionary<StreamCase, double>();
            foreach (var c in cases)
            {
                var picture = new Texture2D(c.Width, c.Height, TextureFormat.RGB24);
                picture.LoadRawTextureData(SyntheticPicture.Rgb(c.Width, c.Height));
                image.Texture = picture;
                host.Step();
                var t = Measure.Interleaved(Rounds,
                    () =>
                    {
                        picture.Apply();
                        host.Step();
                    },
                    () => host.Step());
                // The difference is what Apply adds: 3.2 ms with it and 2.5 ms without give 0.7
                // ms. Noise can turn a tiny cost negative, which is clamped to 0.
                result[c] = Math.Max(0, t[0] - t[1]);
            }
            return result;
        }
    }
}
