using Engine;
using Orvane.Harness;

namespace Qelvo.Actions.Tests;

/// <summary>
/// The harness's StereoPi viewer fed by ffmpeg, a stream no code of ours produced: its MJPEG test
/// pattern, over UDP datagrams and over a TCP connection to the listen port, is cut into
/// pictures, decoded by libjpeg-turbo and shown, each one a frame of the pattern.
/// </summary>
public class StereoPiStreamTests : IDisposable
{
    private const int StreamedFrames = 60;
    private readonly Rig _rig = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-stereopi-").FullName;

    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [FfmpegTheory]
    [InlineData(QvProtocol.UDP)]
    [InlineData(QvProtocol.TCP)]
    public void An_ffmpeg_mjpeg_stream_becomes_the_pattern_s_pictures_on_screen(QvProtocol protocol)
    {
        int port = Ports.FreePair();
        var view = StereoPiScene.Build(new HarnessOptions { Mode = HarnessMode.StereoPi, StereoPiProtocol = protocol, StereoPiPort = port });
        var network = view.m_Network!;
        Assert.True(_rig.PumpUntil(() => protocol == QvProtocol.UDP ? network.StereoPi?.ClientListener != null : network.StereoPi?.CreatedServer == true, 0.05f),
            "the receiver did not start listening");
        var reference = Ffmpeg.ReferenceFrames(_folder, StreamedFrames);

        var board = Ffmpeg.Stream(protocol, port, StreamedFrames);
        try
        {
            Assert.True(_rig.PumpUntil(() => view.Pictures >= 5, 0.02f), $"{view.Pictures} pictures decoded; ffmpeg: {(board.HasExited ? board.StandardError.ReadToEnd() : "running")}");
        }
        finally
        {
            Ffmpeg.Stop(board);
        }

        Assert.Equal((Ffmpeg.Width, Ffmpeg.Height), (view.LastWidth, view.LastHeight));
        Assert.True(network.StereoPiSettings.IsConnected);
        var picture = Assert.IsType<Texture2D>(view.m_Decoder!.ReceivedTexture);
        Assert.Same(picture, view.m_Picture!.Texture);
        Assert.True(view.m_Picture.Enabled);
        // Whichever frame of the pattern it is, one of the reference frames matches it closely, upright.
        double best = reference.Min(frame => MeanDifference(picture, frame));
        Assert.True(best < 10, $"the picture differs from every frame of the pattern by {best:F1} per channel on average");
    }

    /// <summary>Mean absolute difference per channel between a bottom-up texture and top-down RGB rows, on every fourth pixel.</summary>
    private static double MeanDifference(Texture2D picture, byte[] topDown)
    {
        long sum = 0;
        int n = 0;
        for (int y = 0; y < Ffmpeg.Height; y += 4)
        {
            for (int x = 0; x < Ffmpeg.Width; x += 4)
            {
                var c = picture.GetPixel(x, Ffmpeg.Height - 1 - y);
                int i = (y * Ffmpeg.Width + x) * 3;
                sum += Math.Abs(c.R8 - topDown[i]) + Math.Abs(c.G8 - topDown[i + 1]) + Math.Abs(c.B8 - topDown[i + 2]);
                n += 3;
            }
        }
        return (double)sum / n;
    }
}
