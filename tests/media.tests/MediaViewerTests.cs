/*
 * Tests the viewer from its command line to its status text. Option tests call ViewerOptions.Parse
 * directly, and the file test drives a ReceivedFiles component against a temporary folder. The
 * last test builds the whole scene and raises the manager's receive event with chunks from several
 * encoders, so the decoders must sort them by label alone. It then steps the rig until each stream
 * has shown a result, as encoding and decoding take several frames.
 */
using Engine;
using Orvane.MediaViewer;

namespace Qelvo.Media.Tests;

/// <summary>
/// The media viewer: its labels, where received files go, and its scene taking one device's streams (made by the
/// real encoders) each to its own decoder. The transport is left unstarted; chunks enter where received ones do.
/// </summary>
public class MediaViewerTests : IDisposable
{
    private readonly MediaRig _rig = new(screenWidth: 640, screenHeight: 360);
    private readonly string _folder = Directory.CreateTempSubdirectory("media-viewer-").FullName;

    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The distances from the view's label are 1000, 2000, 3000, 4000 and 7000 for sound,
    /// microphone, point cloud, webcam and files. With --label 7 the microphone is therefore at
    /// 2007, while sound and files keep the 70 and 700 given for them. The last case also covers
    /// the --name=value form beside --name value.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { 1001, 2001, 3001, 4001, 5001, 8001 })]
    [InlineData(new[] { "--label", "40002" }, new[] { 40002, 41002, 42002, 43002, 44002, 47002 })]
    [InlineData(new[] { "--label", "7", "--audio-label", "70", "--file-label=700" }, new[] { 7, 70, 2007, 3007, 4007, 700 })]
    public void Each_stream_is_looked_for_at_the_views_label_plus_its_distance_unless_told(string[] args, int[] labels)
    {
        var options = ViewerOptions.Parse(args, out var help, out var error);

        Assert.False(help);
        Assert.True(options != null, error);
        Assert.Equal(labels, new[] { options.ViewLabel, options.AudioLabel, options.MicrophoneLabel, options.PointCloudLabel, options.WebcamLabel, options.FileLabel });
    }

    [Theory]
    [InlineData(new[] { "--label", "1001", "--audio-label", "1001" }, "every stream needs a label of its own")]
    [InlineData(new[] { "--server-port", "0" }, "--server-port")]
    [InlineData(new[] { "--frames", "many" }, "--frames")]
    [InlineData(new[] { "--speakers", "on" }, "unknown option")]
    [InlineData(new[] { "stray" }, "unexpected argument")]
    public void A_bad_option_is_refused_with_its_reason(string[] args, string reason)
    {
        Assert.Null(ViewerOptions.Parse(args, out var help, out var error));
        Assert.False(help);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Parse returns null for help as well as for a bad option, so a caller must look at the help
    /// flag to tell them apart.
    /// </summary>
    [Fact]
    public void Help_lists_every_option_with_the_network_ones()
    {
        Assert.Null(ViewerOptions.Parse(["--help"], out var help, out _));
        Assert.True(help);
        foreach (var option in new[] { "--server-port", "--client-port", "--label", "--audio-label", "--mic-label", "--pointcloud-label",
                     "--webcam-label", "--file-label", "--receive-dir", "--frames", "--screenshot", "--broadcast-address" })
            Assert.Contains(option, ViewerOptions.HelpText);
    }

    [Fact]
    public void Received_files_get_names_of_their_own_and_never_replace_a_file()
    {
        var kept = _rig.Add<ReceivedFiles>("Files");
        kept.m_Directory = Path.Combine(_folder, "in");
        Directory.CreateDirectory(kept.m_Directory);
        File.WriteAllText(Path.Combine(kept.m_Directory, "received-1.bin"), "already here");

        // Number 1 is taken by the file already there, so these two go to 2 and 3. The empty one
        // is still written and counted. Received counts files taken in, not the highest number
        // used, hence 2.
        kept.Action_Keep([1, 2, 3]);
        kept.Action_Keep([]);

        Assert.Equal("already here", File.ReadAllText(Path.Combine(kept.m_Directory, "received-1.bin")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(kept.m_Directory, "received-2.bin")));
        Assert.Empty(File.ReadAllBytes(Path.Combine(kept.m_Directory, "received-3.bin")));
        Assert.Equal(2, kept.Received);

        // A folder that cannot be made: said in the log, and the next file still counted.
        var blocked = Path.Combine(_folder, "a-file");
        // A plain file where the folder should be makes the write fail on any platform, with no
        // need for permissions.
        File.WriteAllText(blocked, "x");
        kept.m_Directory = blocked;
        kept.Action_Keep([9]);
        Assert.True(_rig.Logged("MediaViewer: a received file of 1 bytes cannot be written to " + blocked, LogLevel.Error));
        Assert.Equal(3, kept.Received);

        // Without a folder the file is only reported in the log.
        kept.m_Directory = null;
        kept.Action_Keep([9, 9]);
        Assert.True(_rig.Logged("MediaViewer: received a file of 2 bytes (no --receive-dir: not written)"));
    }

    [Fact]
    public void Every_stream_of_a_device_reaches_its_own_decoder_and_the_file_is_written()
    {
        var options = new ViewerOptions { ReceiveDir = _folder };
        var viewer = ViewerScene.Build(options);
        // Must be set before the first frame is stepped, so that the manager does not start the
        // transport by itself.
        viewer.Manager.AutoInit = false;
        void Received(byte[] chunk) => viewer.Manager.OnReceivedByteDataEvent.Invoke(chunk);
        var pictures = new List<(string Stream, int Width)>();
        viewer.View.OnReceivedTexture.AddListener(t => pictures.Add(("view", t.Width)));
        viewer.Webcam.OnReceivedTexture.AddListener(t => pictures.Add(("webcam", t.Width)));

        // Each stream gets a width of its own, 64 for the view and 32 for the webcam, so a picture
        // that reaches the wrong decoder is known by its size. The buffer holds three bytes per
        // pixel, 16 rows high.
        TextureEncoder Pictures(int label, int width)
        {
            var encoder = _rig.Add<TextureEncoder>("Pictures " + label);
            encoder.label = label;
            encoder.Action_StreamTexture(Enumerable.Repeat((byte)200, width * 16 * 3).ToArray(), width, 16);
            encoder.OnDataByteReadyEvent.AddListener(Received);
            return encoder;
        }
        Pictures(options.ViewLabel, 64);
        Pictures(options.WebcamLabel, 32);
        var file = _rig.Add<LargeFileEncoder>("File");
        file.label = options.FileLabel;
        file.OnDataByteReadyEvent.AddListener(Received);
        var content = new byte[20000];
        new Random(7).NextBytes(content);
        file.Action_SendLargeByte(content);
        var depthCamera = new SceneObject("Depth camera").AddComponent<Camera>();
        var cloud = depthCamera.SceneObject.AddComponent<QvPCStreamEncoder>();
        cloud.label = options.PointCloudLabel;
        cloud.TargetWidth = 64;
        cloud.TargetHeight = 32;
        cloud.OnDataByteReadyEvent.AddListener(Received);
        // One sound frame of 600 samples at half scale, as a sound encoder cuts it.
        var pcm = new List<byte>();
        // 600 samples of 0.5 become 16-bit PCM; this level is what the status line later reports
        // as peak 0.50.
        AudioSamples.AppendPcm16(Enumerable.Repeat(0.5f, 600).ToArray(), pcm);
        var sound = new Queue<byte[]>();
        FrameChunkWriter.AppendChunks(AudioSamples.BuildPayload(48000, 1, pcm), options.AudioLabel, 0, false, 0, 1400, sound);

        // Waits for the four streams that encoders produce over several frames. The single sound
        // frame is fed only after that, so the count of 1 in the summary is exact.
        Assert.True(_rig.PumpUntil(() => pictures.Any(p => p.Stream == "view") && pictures.Any(p => p.Stream == "webcam") && viewer.Kept.Received > 0
            && viewer.Cloud.PointCount > 0));
        foreach (var chunk in sound)
            Received(chunk);
        Assert.True(_rig.PumpUntil(() => viewer.Status.SoundFrames > 0));

        Assert.All(pictures, p => Assert.Equal(p.Stream == "view" ? 64 : 32, p.Width));
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_folder, "received-1.bin")));
        // No chunk carried the microphone's label, so any frame here would be the sound frame
        // taken by the wrong decoder.
        Assert.Equal(0, viewer.Status.MicrophoneFrames);
        // 1024 points: half of the 64 x 32 pixels the encoder was set to.
        Assert.Equal(32 * 32, viewer.Cloud.PointCount);
        // The summary is matched to the letter, spacing included, so a change to its layout must
        // be made here too.
        Assert.Contains("sound   label 2001   1 frames, 48000 Hz x 1, peak 0.50", viewer.Status.Summary);
        Assert.Contains("files   label 8001   1 received, last 20000 bytes", viewer.Status.Summary);
    }
}
