/*
 * Tests both ends of audio streaming, mostly apart and once joined. Encoders are fed sample blocks
 * or a scripted microphone, and their chunks are put back together into payloads. The decoder is
 * handed chunks built by the test and answers through its float sample event once the rig has been
 * stepped. Both sides share one payload layout: sample rate and channel count as little-endian
 * 32-bit integers, then 16-bit samples. The last test connects an encoder to a decoder and
 * measures the pitch of a tone that went through both.
 */
using System.Buffers.Binary;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// Audio streaming: sample conversion, game sound capture and its bound, the decoder's length rule and clip changes,
/// the microphone's wrap and its failures, and a tone through the real (null) audio device.
/// </summary>
public class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own rig and disposes
    /// of it afterwards.
    /// </summary>
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Samples are scaled by 32767, so -1 gives -32767. Only values beyond the range reach -32768:
    /// -2 scales to -65534 and is clamped. NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(-2.0f, -32768)]
    [InlineData(2.0f, 32767)]
    [InlineData(0.00001f, 0)]
    [InlineData(0.5f, 16384)] // 16383.5 goes to the even neighbour
    [InlineData(float.NaN, 0)]
    public void A_float_sample_becomes_the_nearest_16_bit_value(float x, short expected) =>
        Assert.Equal(expected, AudioSamples.ToInt16(x));

    /// <summary>The payloads of the chunks an encoder queued, in order.</summary>
    private static List<byte[]> QueuedPayloads(AudioStreamEncoder encoder)
    {
        var chunks = encoder.AppendQueueSendByteQvPCM16.ToList();
        var payloads = new List<byte[]>();
        byte[]? payload = null;
        foreach (var c in chunks)
        {
            FrameChunkHeader.TryRead(c, out var h);
            // A chunk at offset 0 opens a new payload of the full length its header gives, and
            // later chunks are copied to their offsets. This needs the chunks in order, with each
            // frame's first chunk leading.
            if (h.Offset == 0) payloads.Add(payload = new byte[h.Length]);
            c.AsSpan(FrameChunkHeader.Size).CopyTo(payload.AsSpan(h.Offset));
            Assert.Equal(0, c[17]);
        }
        return payloads;
    }

    /// <summary>
    /// Skips the 8 bytes of rate and channel count; sample i starts at byte 8 + 2i. A payload of 8
    /// bytes gives no samples.
    /// </summary>
    private static short[] Samples(byte[] payload) =>
        Enumerable.Range(0, (payload.Length - 8) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(payload.AsSpan(8 + 2 * i))).ToArray();

    /// <summary>An encoder fed by hand: never started, so no device output reaches its filter.</summary>
    private static AudioEncoder HandFedEncoder(bool mono) => new() { ForceMono = mono, OutputSampleRate = 48000 };

    [Theory]
    [InlineData(true, 1, 1024)]
    [InlineData(false, 2, 2048)]
    public void A_stereo_block_is_captured_whole_or_as_its_left_channel(bool mono, int channels, int samples)
    {
        var encoder = HandFedEncoder(mono);
        var block = new float[2048];
        for (int i = 0; i < 1024; i++)
        {
            // The left channel is a ramp from 0 to just under 0.5 and the right a constant -0.75,
            // so a right sample leaking into the mono payload would stand out.
            block[2 * i] = i / 2048f;
            block[2 * i + 1] = -0.75f;
        }
        encoder.OnAudioFilterRead(block, 2);
        encoder.BuildFrame();

        var payload = Assert.Single(QueuedPayloads(encoder));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(payload));
        Assert.Equal(channels, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)));
        // Samples are interleaved, left first, so the even positions are the left channel.
        var expected = (mono ? block.Where((_, i) => i % 2 == 0) : block).Select(AudioSamples.ToInt16);
        Assert.Equal(expected, Samples(payload));
        // That is 2056 bytes for mono and 4104 for stereo.
        Assert.Equal(8 + 2 * samples, payload.Length);
    }

    [Fact]
    public void Of_6000_waiting_samples_the_oldest_880_are_dropped_and_an_empty_interval_still_sends_a_frame()
    {
        var encoder = HandFedEncoder(mono: false);
        // Neighbouring values lie about 4 apart as 16-bit samples, so a cut that is off by a
        // single sample would show.
        var ramp = Enumerable.Range(0, 6000).Select(i => i / 8192f).ToArray();
        // The two blocks hold 2500 and 3500 samples. Neither passes the bound of 5120 alone, so
        // the drop has to work on what is waiting plus what arrives.
        encoder.OnAudioFilterRead(ramp.AsSpan(0, 2500), 1);
        encoder.OnAudioFilterRead(ramp.AsSpan(2500), 1);
        Assert.Equal(5120, encoder.BufferedSamples);
        encoder.BuildFrame();
        // The first call emptied the buffer, so this frame has only the 8-byte header.
        encoder.BuildFrame();

        var payloads = QueuedPayloads(encoder);
        // The full frame is 8 + 2 x 5120 = 10248 bytes.
        Assert.Equal(new[] { 10248, 8 }, payloads.Select(p => p.Length));
        Assert.Equal(ramp.Skip(880).Select(AudioSamples.ToInt16), Samples(payloads[0]));
        Assert.Equal(9, encoder.AppendQueueSendByteQvPCM16.Count); // 10248 bytes in 8 chunks, then one of 8 bytes
        // The empty frame uses up an id like any other.
        Assert.Equal(2, encoder.dataID);
    }

    private AudioDecoder NewDecoder(int label = 2001)
    {
        var decoder = _rig.Add<AudioDecoder>("Speaker");
        decoder.label = label;
        decoder.Volume = 0f;
        // Lets the decoder run once before a test hands it chunks.
        _rig.Step();
        return decoder;
    }

    /// <summary>
    /// Builds one frame's chunks for label 2001, so only a decoder with that label takes them. The
    /// size counts bytes, not samples: 2000 bytes are 1000 mono samples. The first two bytes are 0
    /// and 7, which read as the sample 1792.
    /// </summary>
    private static List<byte[]> Frame(int rate, int channels, int sampleBytes, int id, bool gzip = false)
    {
        var pcm = Enumerable.Range(0, sampleBytes).Select(i => (byte)(i * 7)).ToList();
        var payload = AudioSamples.BuildPayload(rate, channels, pcm);
        if (gzip)
            Assert.True(GZip.TryCompress(payload, out payload));
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, 2001, id, gzip, 0, 1400, chunks);
        return chunks;
    }

    private void Feed(AudioDecoder decoder, List<byte[]> chunks)
    {
        foreach (var c in chunks)
            decoder.Action_ProcessData(c);
        // The chunks are only taken in by the calls above; the steps give the decoder the chance
        // to decode and raise its event.
        _rig.Step(2);
    }

    /// <summary>
    /// The 8 header bytes count towards the limit, so 1023 sample bytes make 1031 and are refused,
    /// while 1024 make 1032 and are played.
    /// </summary>
    [Theory]
    [InlineData(1023, 0)] // a 1031-byte payload
    [InlineData(1024, 512)] // 1032 bytes: 512 samples
    [InlineData(0, 0)]
    [InlineData(4800, 2400)]
    public void Frames_of_1031_bytes_or_less_are_not_played(int sampleBytes, int played)
    {
        var decoder = NewDecoder();
        var heard = new List<float[]>();
        decoder.OnPCMFloatReadyEvent.AddListener(heard.Add);
        // The 4800-byte case goes through gzip. Its pattern repeats every 256 bytes and packs down
        // strongly, yet it must play, as the limit concerns the unpacked payload.
        Feed(decoder, Frame(48000, 1, sampleBytes, 1, gzip: sampleBytes == 4800));

        Assert.Equal(played, heard.Sum(h => h.Length));
        Assert.Equal(played == 0 ? 0 : 1, heard.Count);
        // A refused frame must leave the decoder as ready for the next one as a played frame does.
        Assert.True(decoder.ReadyToGetFrame);
        if (played > 0)
            Assert.Equal(BinaryPrimitives.ReadInt16LittleEndian(new byte[] { 0, 7 }) / 32767f, heard[0][0]);
    }

    // A duplicate standing in for a lost chunk of the same size brings as many bytes as the length, with a hole.
    [Fact]
    public void A_frame_whose_lost_chunk_a_duplicate_stood_in_for_is_not_played_and_the_next_whole_one_is()
    {
        var decoder = NewDecoder();
        var heard = new List<float[]>();
        decoder.OnPCMFloatReadyEvent.AddListener(heard.Add);
        // With its header the payload is 4208 bytes: three chunks of 1400 and one of 8.
        var chunks = Frame(48000, 1, 4200, 1);
        // The duplicate must be as long as the chunk it replaces, or the byte total would already
        // give the loss away.
        Assert.True(chunks.Count >= 3 && chunks[0].Length == chunks[1].Length);

        // Bytes 0 to 1399 arrive twice and 1400 to 2799 never, though the total is still 4208.
        Feed(decoder, [chunks[0], chunks[0], .. chunks.Skip(2)]);

        Assert.Empty(heard);
        Feed(decoder, Frame(48000, 1, 4200, 2));
        Assert.True(_rig.Logged("AudioDecoder 2001: frame 1 given up with 1400 of its 4208 bytes never received"));
        // 4200 bytes are 2100 samples, so everything heard came from frame 2.
        Assert.Equal(2100, heard.Sum(h => h.Length));
    }

    [Fact]
    public void A_new_format_replaces_the_playback_clip_and_the_same_format_keeps_it()
    {
        var decoder = NewDecoder();
        Feed(decoder, Frame(44100, 2, 2000, 1));
        var first = decoder.StreamingClip!;
        // The clip length is the rate times the channels, here 44100 x 2 = 88200.
        Assert.Equal(("StreamingAudio", 44100, 2, 88200, true), (first.Name, first.Frequency, first.Channels, first.LengthSamples, first.IsStream));

        Feed(decoder, Frame(48000, 1, 2000, 2));
        var second = decoder.StreamingClip!;
        Assert.NotSame(first, second);
        // The replaced clip has to be destroyed, not just dropped, or each format change would
        // leave one behind.
        Assert.True(first.IsDestroyed);
        Assert.Equal((48000, 1, 48000), (second.Frequency, second.Channels, second.LengthSamples));
        Assert.Equal((48000, 1, 48000, 1), (decoder.samplerate, decoder.channel, decoder.SourceSampleRate, decoder.SourceChannels));
        // The audio source must be moved to the new clip and be playing again, since its old clip
        // is gone.
        Assert.Same(second, decoder.Audio!.Clip);
        Assert.True(decoder.Audio.IsPlaying && decoder.Audio.Loop);

        Feed(decoder, Frame(48000, 1, 2000, 3));
        Assert.Same(second, decoder.StreamingClip);
    }

    [Fact]
    public void Bad_frames_are_logged_and_dropped()
    {
        var decoder = NewDecoder();
        var heard = new List<float[]>();
        decoder.OnPCMFloatReadyEvent.AddListener(heard.Add);
        var junk = new List<byte[]>();
        // 2000 zero bytes marked as gzip: the frame arrives whole and fails only when it is
        // unpacked.
        FrameChunkWriter.AppendChunks(new byte[2000], 2001, 5, true, 0, 1400, junk);
        Feed(decoder, junk);
        _rig.Step(1, 2f);
        // A rate of 0 Hz in an otherwise whole frame, long enough to pass the length rule.
        Feed(decoder, Frame(0, 1, 2000, 6));
        // The fixed seed repeats the same 1000 chunks on each run. Their lengths go from 0 to 99,
        // so some are shorter than a chunk header.
        var random = new Random(5);
        for (int i = 0; i < 1000; i++)
        {
            var chunk = new byte[random.Next(0, 100)];
            random.NextBytes(chunk);
            decoder.Action_ProcessData(chunk);
        }
        _rig.Step();
        Assert.True(_rig.Logged("AudioDecoder 2001: gunzip failed", LogLevel.Error));
        Assert.True(_rig.Logged("0 Hz and 1 channels cannot be played"));
        Assert.Empty(heard);

        // A good frame still plays after all of this, so no bad input left the decoder stuck.
        Feed(decoder, Frame(22050, 1, 2000, 7));
        Assert.Single(heard);
    }

    /// <summary>
    /// A microphone whose captured sound is whatever a test has queued. Started shows whether the
    /// code under test opened or closed it.
    /// </summary>
    private sealed class FedMicrophone : IMicrophoneSource
    {
        private readonly Queue<float> _captured = new();

        public FedMicrophone(string name, int channels = 1)
        {
            Name = name;
            Channels = channels;
        }

        public string Name { get; }
        public int Channels { get; }
        public bool Started { get; private set; }

        public void Feed(IEnumerable<float> samples)
        {
            foreach (var s in samples)
                _captured.Enqueue(s);
        }

        public bool Start(int frequency, out string error)
        {
            Started = true;
            error = string.Empty;
            return true;
        }

        /// <summary>
        /// Hands over what is queued, up to the size asked for, and returns the count. Zero means
        /// that nothing has been captured yet, not that the device failed.
        /// </summary>
        public int Read(Span<float> destination)
        {
            int n = 0;
            while (n < destination.Length && _captured.TryDequeue(out var s))
                destination[n++] = s;
            return n;
        }

        public void Stop() => Started = false;
    }

    /// <summary>
    /// The listener is added before the first step, so the frame sent at the start is caught as
    /// well.
    /// </summary>
    private (MicEncoder Mic, List<byte[]> Chunks) NewMic(Action<MicEncoder>? configure = null)
    {
        var mic = _rig.Add<MicEncoder>("Microphone");
        mic.StreamFPS = 0f; // one frame at the start, then only what a test builds
        configure?.Invoke(mic);
        var chunks = new List<byte[]>();
        mic.OnDataByteReadyEvent.AddListener(chunks.Add);
        return (mic, chunks);
    }

    private static byte[] PendingBytes(MicEncoder mic)
    {
        // The pending bytes are guarded by the encoder's own lock, so the copy is made while
        // holding it.
        lock (mic._asyncLockAudio)
            return mic.AudioBytes.ToArray();
    }

    /// <summary>
    /// The recording buffer is a ring of 11025 samples. After position 11000, 225 more samples fill
    /// the last 25 places and then 200 from the start, so the encoder has to read two pieces in
    /// that order.
    /// </summary>
    [Fact]
    public void The_recording_position_wrapping_from_11000_to_200_gives_25_and_then_200_samples()
    {
        var device = new FedMicrophone("Desk microphone");
        Microphone.AddSource(device);
        var (mic, chunks) = NewMic();
        device.Feed(Enumerable.Repeat(0.25f, 11000));
        _rig.Step(2);
        Assert.True(_rig.Logged("Start Mic(pos): 11000"));
        Assert.Equal(11000, mic.CurrentAudioTimeSample);
        Assert.Equal(8 + 22000, Wire(chunks).Single().Length); // all 11000 went into the first frame

        // A rising ramp, so swapping the two pieces or losing a sample at the seam would break the
        // comparison.
        var tail = Enumerable.Range(0, 225).Select(i => (i + 1) / 1000f).ToArray();
        device.Feed(tail);
        _rig.Step();
        Assert.Equal((11000, 200), (mic.LastAudioTimeSample, mic.CurrentAudioTimeSample));
        // No frame is due at 0 frames a second, so the new samples are still waiting in the
        // encoder.
        var bytes = PendingBytes(mic);
        Assert.Equal(225 * 2, bytes.Length);
        Assert.Equal(tail.Select(AudioSamples.ToInt16), Enumerable.Range(0, 225).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i))));
        Assert.Equal("Desk microphone\n", mic.DetectedDevices);
        // The recording is played muted: the source runs, but the speaker stays silent.
        Assert.Equal(0f, mic.AudioMic!.Volume);
        Assert.True(mic.AudioMic.IsPlaying);

        mic.Enabled = false;
        // Disabling the encoder must also release the device.
        Assert.False(device.Started);
    }

    /// <summary>
    /// Joins chunks into payloads by offset, as QueuedPayloads does, but from chunks collected
    /// through the event.
    /// </summary>
    private static List<byte[]> Wire(List<byte[]> chunks)
    {
        var payloads = new List<byte[]>();
        byte[]? payload = null;
        foreach (var c in chunks)
        {
            FrameChunkHeader.TryRead(c, out var h);
            if (h.Offset == 0) payloads.Add(payload = new byte[h.Length]);
            c.AsSpan(FrameChunkHeader.Size).CopyTo(payload.AsSpan(h.Offset));
        }
        return payloads;
    }

    /// <summary>
    /// Default mode takes the first registered device and leaves the target name alone, even if
    /// that name exists. In target mode an unknown name falls back to the first device and is
    /// cleared.
    /// </summary>
    [Theory]
    [InlineData(MicDeviceMode.Default, "Studio", "Laptop", "Studio")]
    [InlineData(MicDeviceMode.TargetDevice, "Studio", "Studio", "Studio")]
    [InlineData(MicDeviceMode.TargetDevice, "MacBook Pro Microphone", "Laptop", "")]
    public void The_device_is_the_named_one_in_target_mode_and_else_the_first(MicDeviceMode mode, string target, string used, string targetAfter)
    {
        var laptop = new FedMicrophone("Laptop");
        var studio = new FedMicrophone("Studio", channels: 2);
        Microphone.AddSource(laptop);
        Microphone.AddSource(studio);
        var (mic, _) = NewMic(m =>
        {
            m.DeviceMode = mode;
            m.TargetDeviceName = target;
        });
        (used == "Laptop" ? laptop : studio).Feed(new float[10]);
        _rig.Step(2);

        Assert.Equal(targetAfter, mic.TargetDeviceName);
        Assert.Equal(used == "Laptop", laptop.Started);
        Assert.Equal(used == "Studio", studio.Started);
        // The channel count follows the chosen device, here 2 for Studio and 1 for Laptop.
        Assert.Equal(used == "Studio" ? 2 : 1, mic.OutputChannels);
        Assert.Equal("Laptop\nStudio\n", mic.DetectedDevices);
    }

    [Fact]
    public void Without_a_microphone_or_with_one_that_never_starts_the_encoder_says_so_and_sends_empty_frames()
    {
        var (silent, silentChunks) = NewMic(m => m.StreamFPS = 20f);
        _rig.Step(3, 0.1f);
        Assert.True(_rig.Logged("MicEncoder 2001: no microphone to record from; frames go out empty", LogLevel.Warning));
        Assert.True(Wire(silentChunks).Count >= 2);
        // Empty frames still carry the 8 bytes of rate and channel count.
        Assert.All(Wire(silentChunks), p => Assert.Equal(8, p.Length));
        // The first encoder is removed before a device is added, so that only the second one meets
        // it.
        silent.SceneObject.Destroy();
        _rig.Step();

        // Its Start succeeds but no sample is ever fed, so the recording position stays at 0.
        Microphone.AddSource(new FedMicrophone("Dead microphone"));
        var (stuck, stuckChunks) = NewMic(m => m.StreamFPS = 20f);
        _rig.Step(4, 1f);
        // After 4 seconds the 5-second wait is still running, so there is no warning yet; three
        // more steps pass it.
        Assert.False(_rig.Logged("did not start"));
        _rig.Step(3, 1f); // frames go on meanwhile: the wait holds no frame up
        Assert.True(_rig.Logged("MicEncoder 2001: the microphone did not start within 5 s; frames go out empty", LogLevel.Warning));
        Assert.True(Wire(stuckChunks).Count >= 6);
        // Giving up also ends the recording on the device.
        Assert.False(Microphone.IsRecording("Dead microphone"));
    }

    [Fact]
    public void A_tone_played_in_the_scene_arrives_at_the_output_rate_as_one_channel()
    {
        Assert.True(NullAudio.Ensure(), "the null audio device did not open");
        const float frequency = 440f;
        // Counts samples across callbacks, so the sine goes on without a jump where one block ends
        // and the next begins.
        long frame = 0;
        var tone = AudioClip.Create("Tone", 48000, 1, 48000, stream: true, block =>
        {
            for (int i = 0; i < block.Length; i++, frame++)
                block[i] = 0.5f * MathF.Sin(2f * MathF.PI * frequency * frame / 48000f);
        });
        var player = _rig.Add<AudioSource>("Radio");
        player.Clip = tone;
        player.Loop = true;
        player.Play();
        Assert.True(player.IsAudible);

        var encoder = _rig.Add<AudioEncoder>("Ears");
        var decoder = NewDecoder();
        var heard = new List<float[]>();
        // Short blocks are skipped: 4096 samples hold about 37 cycles at 48000 Hz, enough for a
        // steady pitch reading.
        decoder.OnPCMFloatReadyEvent.AddListener(s => { if (s.Length >= 4096) heard.Add(s); });
        encoder.OnDataByteReadyEvent.AddListener(decoder.Action_ProcessData);

        Assert.True(_rig.PumpUntil(() => heard.Count >= 3, 0.05f), "no full frame of sound arrived");
        // The stream has the device's output rate, whatever the clip's own 48000 Hz.
        Assert.Equal((AudioSystem.OutputSampleRate, 1), (decoder.SourceSampleRate, decoder.SourceChannels));
        Assert.Equal((AudioSystem.OutputSampleRate, 1), (decoder.StreamingClip!.Frequency, decoder.StreamingClip.Channels));
        var samples = heard[^1];
        // The tone peaks at 0.5, so this rules out both silence and a clearly wrong gain.
        Assert.InRange(samples.Max(MathF.Abs), 0.2f, 0.6f);
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0f != samples[i] < 0f) crossings++;
        // A sine changes sign twice a cycle, so half the crossings divided by the duration is the
        // frequency. For example, 88 crossings in 4800 samples at 48000 Hz are 44 cycles in 0.1 s,
        // or 440 Hz.
        float measured = crossings / 2f / (samples.Length / (float)decoder.SourceSampleRate);
        // The margin of 40 Hz absorbs partial cycles at the block's ends, yet a stream read at
        // half or double speed falls far outside it.
        Assert.InRange(measured, 400f, 480f);
    }
}
