/*
 * Drives OpenAlMicrophone two ways: directly, and as a registered Microphone source that a
 * MicEncoder in a MediaRig scene records from. OnNullDevice wraps a source so that it opens
 * against ALSA's null device, and NewMic joins the encoder's chunks back into whole payloads for
 * the asserts. Sources have to be registered before NewMic adds the encoder, so that there is a
 * device to find when it starts. Disposing the rig ends each test.
 */
using System.Buffers.Binary;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// Real microphones through OpenAL: ALSA's null capture device recorded into the microphone encoder's frames, and
/// a device that cannot be opened, which the log names while empty frames go on.
/// </summary>
public class OpenAlMicrophoneTests : IDisposable
{
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Opens the OpenAL device while ALSA's default is the null device; everything else is the real source's.</summary>
    private sealed class OnNullDevice(OpenAlMicrophone real) : IMicrophoneSource
    {
        public string Name => real.Name;
        public int Channels => real.Channels;
        public bool Start(int frequency, out string error)
        {
            // The out parameter cannot be used inside the lambda, so the error travels back beside
            // the result in a tuple and is assigned afterwards.
            var (started, reason) = NullAudio.WithNullDevice(() => (real.Start(frequency, out var e), e));
            error = reason;
            return started;
        }
        public int Read(Span<float> destination) => real.Read(destination);
        public void Stop() => real.Stop();
    }

    /// <summary>
    /// Rebuilds payloads on the assumption that chunks arrive in order: offset 0 allocates a buffer
    /// of the declared length, and the chunk that ends exactly at that length completes it. An
    /// empty frame of 8 bytes does both in a single chunk.
    /// </summary>
    private (MicEncoder Mic, List<byte[]> Payloads) NewMic()
    {
        var mic = _rig.Add<MicEncoder>("Microphone");
        var payloads = new List<byte[]>();
        byte[]? payload = null;
        mic.OnDataByteReadyEvent.AddListener(chunk =>
        {
            Assert.True(FrameChunkHeader.TryRead(chunk, out var h));
            if (h.Offset == 0)
                payload = new byte[h.Length];
            chunk.AsSpan(FrameChunkHeader.Size).CopyTo(payload.AsSpan(h.Offset));
            if (h.Offset + chunk.Length - FrameChunkHeader.Size == h.Length)
                payloads.Add(payload!);
        });
        return (mic, payloads);
    }

    [Fact]
    public void The_null_capture_device_is_recorded_through_OpenAL_into_the_microphone_frames()
    {
        var names = OpenAlMicrophone.ListDevices(out var error);
        Assert.True(names.Count > 0, error);
        var real = new OpenAlMicrophone(names[0]);
        Microphone.AddSource(new OnNullDevice(real));
        var (mic, payloads) = NewMic();

        // The null device captures unpaced; small steps keep the encoder's start wait well inside its limit.
        Assert.True(_rig.PumpUntil(() => payloads.Any(p => p.Length > 8), 0.001f), string.Join("\n", _rig.Lines.Select(l => l.Text)));
        Assert.True(_rig.Logged("Start Mic(pos): "));
        Assert.True(real.IsCapturing);
        var recorded = payloads.First(p => p.Length > 8);
        // The first 8 bytes of a payload are two little-endian integers, sample rate and channel
        // count; 16-bit samples fill the rest, so its length must be even.
        Assert.Equal((11025, 1), (BinaryPrimitives.ReadInt32LittleEndian(recorded), BinaryPrimitives.ReadInt32LittleEndian(recorded.AsSpan(4))));
        Assert.Equal(0, (recorded.Length - 8) % 2);
        // What the null device records is silence.
        Assert.All(Enumerable.Range(0, (recorded.Length - 8) / 2), i => Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(recorded.AsSpan(8 + 2 * i))));

        // Disabling the encoder has to release the capture device too, not just end the sending.
        mic.Enabled = false;
        Assert.False(real.IsCapturing);
    }

    /// <summary>
    /// One case fails in OpenAL, the other on the frequency alone. After either, Read must return 0
    /// samples rather than throw, since a caller may go on polling.
    /// </summary>
    [Theory]
    [InlineData("No such capture device", 11025, "OpenAL cannot open the capture device \"No such capture device\" at 11025 Hz: ")]
    [InlineData(null, 0, "0 Hz cannot be recorded")]
    public void A_device_that_cannot_start_says_why(string? device, int frequency, string reason)
    {
        var source = new OpenAlMicrophone(device);

        Assert.False(source.Start(frequency, out var error));
        Assert.StartsWith(reason, error);
        Assert.False(source.IsCapturing);
        Assert.Equal(0, source.Read(new float[64]));
    }

    [Fact]
    public void A_capture_device_that_cannot_be_opened_is_logged_and_empty_frames_go_on()
    {
        Microphone.AddSource(new OpenAlMicrophone("No such capture device"));
        var (_, payloads) = NewMic();

        // Four steps of 0.1 s give 0.4 s of engine time, enough for at least two payloads.
        _rig.Step(4, 0.1f);

        Assert.True(_rig.Logged("Microphone: No such capture device does not start: OpenAL cannot open the capture device", LogLevel.Error));
        Assert.True(_rig.Logged("MicEncoder 2001: no microphone to record from; frames go out empty", LogLevel.Warning));
        Assert.True(payloads.Count >= 2);
        // Eight bytes are the rate and channel fields with no samples behind them.
        Assert.All(payloads, p => Assert.Equal(8, p.Length));
    }

    [Fact]
    public void Registering_adds_every_device_OpenAL_lists_or_else_the_default_one()
    {
        var names = OpenAlMicrophone.ListDevices(out _);

        var registered = OpenAlMicrophone.RegisterDevices();

        // With no device listed, one source under the default name is still expected, so the
        // registered list is never empty.
        var expected = names.Count > 0 ? names.ToArray() : [OpenAlMicrophone.DefaultDeviceName];
        Assert.Equal(expected, registered.Select(s => s.Name));
        Assert.Equal(expected, Microphone.Devices);
    }
}
