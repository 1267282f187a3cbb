using Qelvo;

namespace Bench;

/// <summary>
/// The JPEG decode a tile's picture costs at the halvings a small tile gets (1/2, 1/4, 1/8), against the decode at the
/// stream's own size, for the profiles a wall streams; interleaved rounds, so that a neighbour's load falls on all.
/// </summary>
internal static class ScaledDecodeBench
{
    private const int Rounds = 5;

    public static void Run(string[] args)
    {
        foreach (var c in new[] { StreamCase.FromProfile("ULTRA_LOW"), StreamCase.FromProfile("MEDIUM") })
        {
            var pixels = SyntheticPicture.Rgb(c.Width, c.Height, seed: 100);
            if (!FrameCompressor.TryCompressRaw(pixels, c.Width, c.Height, c.Quality, QvChromaSubsamplingOption.Subsampling420, out var jpeg, out var error))
                throw new InvalidOperationException(error);
            var sizes = new List<(int Width, int Height)> { (c.Width, c.Height) };
            foreach (int d in TurboJpeg.ScaledDenominators)
                sizes.Add(TurboJpeg.ScaledSize(c.Width, c.Height, (c.Width + d - 1) / d, (c.Height + d - 1) / d));
            var target = new byte[c.Width * c.Height * 3];
            var ops = sizes.Select(s => (Action)(() =>
            {
                if (!TurboJpeg.TryDecompressScaled(jpeg, target, s.Width, s.Width * 3, s.Height, TjPixelFormat.TJPF_RGB, bottomUp: true))
                    throw new InvalidOperationException(TurboJpeg.LastError);
            })).ToArray();
            var seconds = Measure.Interleaved(Rounds, ops);
            Console.WriteLine($"-- {c.Describe()}: JPEG {jpeg.Length} bytes");
            for (int i = 1; i < sizes.Count; i++)
                Measure.Report($"decode at {sizes[i].Width}x{sizes[i].Height}", seconds[i], $"at {c.Size}", seconds[0], Measure.PerOp);
        }
        Console.WriteLine("speed ratio: the decode at the stream's size over the reduced one (2 is twice as fast).");
    }
}
