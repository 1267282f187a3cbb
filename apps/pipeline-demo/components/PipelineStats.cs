using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.PipelineDemo;

/// <summary>
/// Counts what the pipeline carries: decoded pictures per second, chunk kilobytes per second and the size of the
/// last frame, over the last second of real time; and shows the encoder's settings in force.
/// </summary>
internal sealed class PipelineStats : Component
{
    /// <summary>Seconds of real time between two updates of the figures.</summary>
    public double UpdateInterval = 0.5;

    public GameViewEncoder? Encoder;
    public Label? Figures;
    public Label? Settings;

    private readonly Queue<(double Time, int Bytes)> _chunks = new();
    private readonly Queue<double> _pictures = new();
    private long _chunkBytesInWindow;
    private int _lastFrameLength;
    private double _nextUpdate;

    /// <summary>Listener of the encoder's chunk event.</summary>
    public void CountChunk(byte[] chunk)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        _chunks.Enqueue((now, chunk.Length));
        _chunkBytesInWindow += chunk.Length;
        if (FrameChunkHeader.TryRead(chunk, out var header) && header.Offset == 0)
            _lastFrameLength = header.Length;
    }

    /// <summary>Listener of the decoder's picture event.</summary>
    public void CountPicture(Texture picture) => _pictures.Enqueue(Time.RealtimeSinceStartupAsDouble);

    protected override void OnTick()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < _nextUpdate)
            return;
        _nextUpdate = now + UpdateInterval;

        double from = now - 1.0;
        while (_chunks.Count > 0 && _chunks.Peek().Time < from)
            _chunkBytesInWindow -= _chunks.Dequeue().Bytes;
        while (_pictures.Count > 0 && _pictures.Peek() < from)
            _pictures.Dequeue();
        // Until a whole second has passed, the rates are over the time run so far.
        double span = Math.Min(1.0, Math.Max(now, 1e-3));

        var culture = CultureInfo.InvariantCulture;
        if (Figures != null)
        {
            Figures.Text = string.Format(culture, "{0:F1} frames/s   {1:F1} kB/s   frame {2:F1} kB",
                _pictures.Count / span, _chunkBytesInWindow / 1000.0 / span, _lastFrameLength / 1000.0);
        }
        if (Settings != null && Encoder != null)
        {
            Settings.Text = string.Format(culture, "quality {0}   gzip {1}   FastMode {2}   AsyncMode {3}\n{4}x{5} at {6:0.#} frames/s requested",
                Encoder.Quality, OnOff(Encoder.GZipMode), OnOff(Encoder.FastMode), OnOff(Encoder.AsyncMode),
                (int)Encoder.Resolution.X, (int)Encoder.Resolution.Y, Encoder.StreamFPS);
        }
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
