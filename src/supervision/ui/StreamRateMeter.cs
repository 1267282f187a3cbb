using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Measures one stream as the console receives it: pictures per second, kilobits per second of
/// its chunks and the age of its last picture, over windows of about one second of real time.
/// The supervision manager feeds it every datagram and every decoded picture of its tile.
/// </summary>
public sealed class StreamRateMeter : Component
{
    public const double WindowSeconds = 1.0;

    /// <summary>The stream label whose chunks are counted.</summary>
    public int m_Label;

    /// <summary>Shows <see cref="Summary"/>; optional.</summary>
    public Text? m_TextLabel;

    /// <summary>What the stream is, told by whoever knows (the quality profile its pictures' size stands for); shown first.</summary>
    public string m_Profile = string.Empty;

    /// <summary>Share of the stream's frame chunks lost lately, in percent, told by whoever measures it; shown when above 0.</summary>
    public float m_LossPercent;

    private double _windowStart = double.NaN;
    private int _windowPictures;
    private long _windowBytes;
    private int _windowChunks;
    private int _windowParityChunks;
    private double _lastPicture = double.NaN;

    public float FramesPerSecond { get; private set; }

    public float KilobitsPerSecond { get; private set; }

    /// <summary>Parity chunks received per hundred frame chunks over the last window.</summary>
    public float ParityPercent { get; private set; }

    /// <summary>Seconds since the last picture, or NaN before the first.</summary>
    public float LastPictureAge => double.IsNaN(_lastPicture) ? float.NaN : (float)(Now - _lastPicture);

    /// <summary>"profile · fps · kbit/s · age", or "no picture" before the first one; without a profile it starts with the fps.</summary>
    /// <remarks>Written into a stack buffer and made a string only when it differs from the last one: a tile asks every frame.</remarks>
    public string Summary
    {
        get
        {
            Span<char> text = stackalloc char[128];
            if (!TryWriteSummary(text, out int length))
                return _summary = WriteSummary();
            if (!text[..length].SequenceEqual(_summary)) _summary = new string(text[..length]);
            return _summary;
        }
    }

    private string _summary = string.Empty;

    private bool TryWriteSummary(Span<char> text, out int length)
    {
        var culture = CultureInfo.InvariantCulture;
        var age = LastPictureAge;
        int start = 0;
        if (!string.IsNullOrEmpty(m_Profile))
        {
            if (!text.TryWrite(culture, $"{m_Profile}  ", out start))
            {
                length = 0;
                return false;
            }
            text = text[start..];
        }
        bool written = TryWriteRates(text, culture, age, out length);
        if (written && HasParityLine)
        {
            written = text[length..].TryWrite(culture, $"  loss {m_LossPercent:0} %  parity {ParityPercent:0} %", out int more);
            length += more;
        }
        length += start;
        return written;
    }

    private bool TryWriteRates(Span<char> text, CultureInfo culture, float age, out int length)
    {
        if (float.IsNaN(age))
            return text.TryWrite(culture, $"{FramesPerSecond:0.0} fps  {KilobitsPerSecond:0} kbit/s  no picture", out length);
        if (age < 60f)
            return text.TryWrite(culture, $"{FramesPerSecond:0.0} fps  {KilobitsPerSecond:0} kbit/s  {age:0.0} s", out length);
        return text.TryWrite(culture, $"{FramesPerSecond:0.0} fps  {KilobitsPerSecond:0} kbit/s  {(int)(age / 60f)} min", out length);
    }

    private string WriteSummary()
    {
        var age = LastPictureAge;
        var ageText = float.IsNaN(age) ? "no picture" : FormatAge(age);
        var rates = string.Format(CultureInfo.InvariantCulture, "{0:0.0} fps  {1:0} kbit/s  {2}", FramesPerSecond, KilobitsPerSecond, ageText);
        if (HasParityLine)
            rates += string.Format(CultureInfo.InvariantCulture, "  loss {0:0} %  parity {1:0} %", m_LossPercent, ParityPercent);
        return string.IsNullOrEmpty(m_Profile) ? rates : m_Profile + "  " + rates;
    }

    // Only a stream that loses chunks or carries parity shows them: a clean stream's line is as it always was.
    private bool HasParityLine => m_LossPercent >= 0.5f || ParityPercent >= 0.5f;

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    /// <summary>Counts a datagram when it is a chunk of this meter's stream.</summary>
    public void CountChunk(byte[]? data)
    {
        if (data != null) CountChunk(data.AsSpan());
    }

    /// <inheritdoc cref="CountChunk(byte[])"/>
    public void CountChunk(ReadOnlySpan<byte> data)
    {
        if (data.Length <= FrameChunkHeader.Size) return;
        if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data) == ParityChunkHeader.LabelFor(m_Label))
        {
            StartWindowIfNeeded();
            _windowBytes += data.Length;
            _windowParityChunks++;
            return;
        }
        if (!FrameChunkHeader.TryRead(data, out var header) || header.Label != m_Label) return;
        StartWindowIfNeeded();
        _windowBytes += data.Length;
        _windowChunks++;
    }

    public void CountPicture()
    {
        StartWindowIfNeeded();
        _windowPictures++;
        _lastPicture = Now;
    }

    protected override void OnTick()
    {
        Measure();
        if (m_TextLabel != null) m_TextLabel.Value = Summary;
    }

    /// <summary>Closes the window once it has lasted long enough; a stream gone silent falls to zero.</summary>
    public void Measure()
    {
        var now = Now;
        if (double.IsNaN(_windowStart))
        {
            _windowStart = now;
            return;
        }
        var elapsed = now - _windowStart;
        if (elapsed < WindowSeconds) return;
        FramesPerSecond = (float)(_windowPictures / elapsed);
        KilobitsPerSecond = (float)(_windowBytes * 8 / 1000.0 / elapsed);
        ParityPercent = _windowChunks == 0 ? 0f : 100f * _windowParityChunks / _windowChunks;
        _windowStart = now;
        _windowPictures = 0;
        _windowBytes = 0;
        _windowChunks = 0;
        _windowParityChunks = 0;
    }

    private void StartWindowIfNeeded()
    {
        if (double.IsNaN(_windowStart)) _windowStart = Now;
    }

    private static string FormatAge(float seconds) =>
        seconds < 60f
            ? seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s"
            : ((int)(seconds / 60f)).ToString(CultureInfo.InvariantCulture) + " min";
}
