using System.Buffers.Binary;

namespace Qelvo;

/// <summary>
/// The audio payload: sample rate and channel count (little-endian 32-bit), then 16-bit PCM samples in capture
/// order, interleaved when there is more than one channel.
/// </summary>
public static class AudioSamples
{
    public const int HeaderSize = 8;

    /// <summary>The nearest 16-bit value to x × 32767 (halves to even), clamped to −32768 … 32767; NaN gives 0.</summary>
    public static short ToInt16(float x)
    {
        if (float.IsNaN(x)) return 0;
        double v = Math.Round(x * 32767.0, MidpointRounding.ToEven);
        return (short)Math.Clamp(v, short.MinValue, short.MaxValue);
    }

    public static float ToFloat(short v) => v / 32767f;

    /// <summary>Appends the little-endian 16-bit form of each sample.</summary>
    public static void AppendPcm16(ReadOnlySpan<float> samples, List<byte> bytes)
    {
        Span<byte> two = stackalloc byte[2];
        foreach (var x in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(two, ToInt16(x));
            bytes.Add(two[0]);
            bytes.Add(two[1]);
        }
    }

    public static byte[] BuildPayload(int sampleRate, int channels, List<byte> pcm)
    {
        var payload = new byte[HeaderSize + pcm.Count];
        BinaryPrimitives.WriteInt32LittleEndian(payload, sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), channels);
        pcm.CopyTo(payload, HeaderSize);
        return payload;
    }

    /// <summary>Rate, channels and the samples as floats; false when the payload is shorter than its header.</summary>
    public static bool TryReadPayload(ReadOnlySpan<byte> payload, out int sampleRate, out int channels, out float[] samples)
    {
        sampleRate = channels = 0;
        samples = [];
        if (payload.Length < HeaderSize) return false;
        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(payload);
        channels = BinaryPrimitives.ReadInt32LittleEndian(payload[4..]);
        // An odd last byte is half a sample and is left out.
        samples = new float[(payload.Length - HeaderSize) / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = ToFloat(BinaryPrimitives.ReadInt16LittleEndian(payload[(HeaderSize + 2 * i)..]));
        return true;
    }
}
