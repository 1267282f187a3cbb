using Engine;
using Qelvo;

namespace Orvane.PipelineDemo;

/// <summary>The demo's keys: G gzip, F FastMode, A AsyncMode (encoder and decoder alike), Q the next quality, Esc quit.</summary>
internal sealed class PipelineControls : Component
{
    public GameViewEncoder? Encoder;
    public GameViewDecoder? Decoder;
    public RunLimit? Run;
    public int[] Qualities = [10, 25, 40, 60, 80, 95];

    protected override void OnTick()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            if (Run != null)
                Run.Finish();
            else
                Application.Quit();
            return;
        }
        if (Encoder == null)
            return;
        if (Input.GetKeyDown(Key.G))
            Encoder.GZipMode = !Encoder.GZipMode;
        if (Input.GetKeyDown(Key.F))
        {
            bool on = !Encoder.FastMode;
            Encoder.FastMode = on;
            // Leaving FastMode turns GPU readback off for good; coming back to it should use the GPU again.
            if (on)
                Encoder.EnableGPUReadback = true;
            if (Decoder != null)
                Decoder.FastMode = on;
        }
        if (Input.GetKeyDown(Key.A))
        {
            Encoder.AsyncMode = !Encoder.AsyncMode;
            if (Decoder != null)
                Decoder.AsyncMode = Encoder.AsyncMode;
        }
        if (Input.GetKeyDown(Key.Q))
            Encoder.Quality = NextQuality(Encoder.Quality);
    }

    /// <summary>The first quality of the cycle above <paramref name="current"/>, wrapping round to the lowest.</summary>
    public int NextQuality(int current)
    {
        if (Qualities.Length == 0)
            return current;
        foreach (int q in Qualities)
        {
            if (q > current)
                return q;
        }
        return Qualities[0];
    }
}
