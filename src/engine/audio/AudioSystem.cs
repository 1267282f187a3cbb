using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// The audio output: Raylib's audio device, opened once per process on first use. Its mixed output passes through
/// the active listener's filters (<see cref="AudioListener"/>), and each playing <see cref="AudioSource"/> feeds one
/// Raylib stream. On a machine without a sound card the device does not open: the engine goes on silent, sources
/// "play" without being heard, filters see nothing, and the log says so once.
/// </summary>
public static unsafe class AudioSystem
{
    /// <summary>The rate assumed when the device does not report one.</summary>
    public const int DefaultSampleRate = 48000;

    /// <summary>Raylib mixes in stereo floats.</summary>
    public const int OutputChannels = 2;

    /// <summary>How many sources can play at once: Raylib's stream callback carries no context, so each needs a callback of its own.</summary>
    public const int MaxPlayingSources = 8;

    private static readonly object Gate = new();
    private static bool _started;
    private static int _reportedRate;

    // Audio thread reads; main thread writes under Gate.
    private static readonly StreamSlot?[] Slots = new StreamSlot?[MaxPlayingSources];

    static AudioSystem()
    {
        EngineState.Resetting += StopAllSources;
    }

    /// <summary>The device is open and plays.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>Sample frames per second of the mixed output.</summary>
    public static int OutputSampleRate { get; private set; } = DefaultSampleRate;

    /// <summary>Opens the device unless that was tried already; never throws.</summary>
    public static void EnsureStarted()
    {
        lock (Gate)
        {
            if (_started) return;
            _started = true;
            AlsaErrors.Quiet();
            try
            {
                // The device's rate is only told in Raylib's start-up report, so that report is read once.
                Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Info);
                Rl.Raylib.SetTraceLogCallback(&OnRaylibLog);
                Rl.Raylib.InitAudioDevice();
                IsAvailable = Rl.Raylib.IsAudioDeviceReady();
            }
            catch (Exception e)
            {
                Log.Error($"Audio: cannot start the audio system: {e.Message}");
                IsAvailable = false;
            }
            finally
            {
                try
                {
                    Rl.Raylib.SetTraceLogCallback(null);
                    Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
                }
                catch (Exception) { /* the library is missing; already reported */ }
            }
            if (!IsAvailable)
            {
                // ALSA said why, many times over, into a handler that keeps it off the terminal.
                if (AlsaErrors.Swallowed > 0) Log.Warning(AlsaErrors.NoSoundDevice);
                else Log.Warning("Audio: no audio output device could be opened; sound is neither played nor captured");
                return;
            }
            if (_reportedRate > 0) OutputSampleRate = _reportedRate;
            Rl.Raylib.AttachAudioMixedProcessor(&OnMixed);
            Log.Info($"Audio: output device open, {OutputSampleRate} Hz, {OutputChannels} channels");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Rl.Logging.GetLogMessage((nint)text, (nint)args);
            // "    > Sample rate:   48000 -> 48000": what was asked, then what the device gives.
            int at = line.IndexOf("Sample rate:", StringComparison.Ordinal);
            if (at >= 0)
            {
                var parts = line[(at + 12)..].Split("->", StringSplitOptions.TrimEntries);
                if (int.TryParse(parts[^1], out int rate) && rate > 0) _reportedRate = rate;
            }
            if (level >= (int)Rl.TraceLogLevel.Warning) Log.Warning("Audio: " + line.Trim());
        }
        catch (Exception) { /* a log line must never fail the audio start */ }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMixed(void* buffer, uint frames)
    {
        try
        {
            AudioListener.Filter(new Span<float>(buffer, checked((int)frames * OutputChannels)), OutputChannels);
        }
        catch (Exception e)
        {
            Log.Error($"Audio: mixed output filter failed: {e.Message}");
        }
    }

    /// <summary>A Raylib stream playing <paramref name="source"/>'s clip, or null when none can be made.</summary>
    internal static StreamSlot? Open(AudioSource source, AudioClip clip)
    {
        EnsureStarted();
        if (!IsAvailable) return null;
        lock (Gate)
        {
            int index = Array.IndexOf(Slots, null);
            if (index < 0)
            {
                Log.Warning($"Audio: {MaxPlayingSources} sources play already; {source} is not heard");
                return null;
            }
            var stream = Rl.Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            if (!Rl.Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning($"Audio: no stream for {clip} of {source}; it is not heard");
                return null;
            }
            var slot = new StreamSlot(index, stream, clip, source);
            Slots[index] = slot;
            Rl.Raylib.SetAudioStreamCallback(stream, Callbacks[index]);
            return slot;
        }
    }

    internal static void Close(StreamSlot slot)
    {
        lock (Gate)
        {
            if (Slots[slot.Index] != slot) return;
            Slots[slot.Index] = null;
            Rl.Raylib.StopAudioStream(slot.Stream);
            Rl.Raylib.UnloadAudioStream(slot.Stream);
        }
    }

    private static void StopAllSources()
    {
        StreamSlot?[] open;
        lock (Gate) open = Slots.ToArray();
        foreach (var s in open)
            if (s != null) s.Owner.Stop();
        AudioListener.ForgetAll();
    }

    private static void Fill(int index, void* buffer, uint frames)
    {
        var slot = Slots[index];
        var span = new Span<float>(buffer, checked((int)frames * (slot?.Clip.Channels ?? 1)));
        if (slot == null)
        {
            span.Clear();
            return;
        }
        try
        {
            slot.Fill(span, (int)frames);
        }
        catch (Exception e)
        {
            span.Clear();
            Log.Error($"Audio: reading {slot.Clip} failed: {e.Message}");
        }
    }

    private static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Callbacks =
    {
        &Fill0, &Fill1, &Fill2, &Fill3, &Fill4, &Fill5, &Fill6, &Fill7,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill0(void* b, uint n) => Fill(0, b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill1(void* b, uint n) => Fill(1, b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill2(void* b, uint n) => Fill(2, b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill3(void* b, uint n) => Fill(3, b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill4(void* b, uint n) => Fill(4, b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill5(void* b, uint n) => Fill(5, b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill6(void* b, uint n) => Fill(6, b, n);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill7(void* b, uint n) => Fill(7, b, n);
}

/// <summary>One playing source's Raylib stream; its fill runs on the audio thread.</summary>
internal sealed class StreamSlot
{
    private float[] _block = Array.Empty<float>();
    private long _frame;

    public StreamSlot(int index, Rl.AudioStream stream, AudioClip clip, AudioSource owner)
    {
        Index = index;
        Stream = stream;
        Clip = clip;
        Owner = owner;
    }

    public int Index { get; }
    public Rl.AudioStream Stream { get; }
    public AudioClip Clip { get; }
    public AudioSource Owner { get; }

    /// <summary>Read on the audio thread, written on the main thread.</summary>
    public volatile bool Loop;

    public void Fill(Span<float> output, int frames)
    {
        if (_block.Length != output.Length) _block = new float[output.Length];
        Clip.Read(_block, _frame, Loop);
        _frame += frames;
        _block.AsSpan().CopyTo(output);
    }
}
