using Engine;

namespace Orvane.Device;

/// <summary>
/// Something for the sound stream to carry: a soft two-note chime once a second, played by the audio source on its
/// own object from a streamed clip whose samples are made on the audio thread.
/// </summary>
public sealed class DeviceChime : Component
{
    public const int SampleRate = 48000;
    public const float Volume = 0.25f;

    // Audio thread only, once playing.
    private long _frame;

    public AudioSource? Source { get; private set; }

    protected override void OnStart()
    {
        var clip = AudioClip.Create("Device chime", SampleRate, 1, SampleRate, stream: true, Fill, at => _frame = at);
        Source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        Source.Clip = clip;
        Source.Loop = true;
        Source.Volume = Volume;
        Source.Play();
    }

    /// <summary>The chime's samples from sample frame <paramref name="frame"/> on: 660 Hz, then 880 Hz, each fading, then silence.</summary>
    public static float Sample(long frame)
    {
        long inSecond = frame % SampleRate;
        const int note = SampleRate / 8;
        if (inSecond >= 2 * note)
            return 0f;
        float hz = inSecond < note ? 660f : 880f;
        float t = (inSecond % note) / (float)SampleRate;
        float fade = 1f - (inSecond % note) / (float)note;
        return fade * MathF.Sin(2f * MathF.PI * hz * t);
    }

    private void Fill(float[] block)
    {
        for (int i = 0; i < block.Length; i++)
            block[i] = Sample(_frame++);
    }
}
