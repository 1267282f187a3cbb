namespace Engine;

/// <summary>
/// Recording from capture devices into a looping clip, as a position that moves through the clip. The devices are
/// the registered <see cref="IMicrophoneSource"/>s; none is registered by itself, so a machine lists no microphone
/// until an application registers its real ones (OpenAlMicrophone.RegisterDevices, in the capture project) or a test its own.
/// Main thread only: captured samples are taken in when the position is asked.
/// </summary>
public static class Microphone
{
    private static readonly List<IMicrophoneSource> Sources = new();
    private static readonly Dictionary<string, Recording> Recordings = new(StringComparer.Ordinal);

    static Microphone()
    {
        EngineState.Resetting += () =>
        {
            foreach (var r in Recordings.Values) r.Source.Stop();
            Recordings.Clear();
            Sources.Clear();
        };
    }

    private sealed class Recording
    {
        public required IMicrophoneSource Source;
        public required AudioClip Clip;
        public required bool Loop;
        public int Position;
        public float[] Scratch = new float[4096];
    }

    /// <summary>Names of the capture devices, in the order they were registered.</summary>
    public static string[] Devices => Sources.Select(s => s.Name).ToArray();

    public static void AddSource(IMicrophoneSource source)
    {
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    public static void RemoveSource(IMicrophoneSource source)
    {
        End(source.Name);
        Sources.Remove(source);
    }

    /// <summary>
    /// Starts recording <paramref name="lengthSeconds"/> seconds at <paramref name="frequency"/> into a new clip
    /// (none or empty <paramref name="deviceName"/>: the first device). Null, with a log line, when there is no such
    /// device or it cannot start.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        var source = string.IsNullOrEmpty(deviceName) ? Sources.FirstOrDefault() : Sources.FirstOrDefault(s => s.Name == deviceName);
        if (source == null)
        {
            Log.Warning(Sources.Count == 0 ? "Microphone: no microphone device; nothing is recorded" : $"Microphone: no device named \"{deviceName}\"");
            return null;
        }
        End(source.Name);
        if (frequency <= 0 || lengthSeconds <= 0)
        {
            Log.Error($"Microphone: cannot record {lengthSeconds} s at {frequency} Hz");
            return null;
        }
        if (!source.Start(frequency, out var error))
        {
            Log.Error($"Microphone: {source.Name} does not start: {error}");
            return null;
        }
        var clip = AudioClip.Create("Microphone", checked(lengthSeconds * frequency), source.Channels, frequency, stream: false);
        Recordings[source.Name] = new Recording { Source = source, Clip = clip, Loop = loop };
        return clip;
    }

    /// <summary>Where the recording writes next, in sample frames (0 when nothing records on that device).</summary>
    public static int GetPosition(string? deviceName)
    {
        var r = Find(deviceName);
        if (r == null) return 0;
        int length = r.Clip.LengthSamples, channels = r.Clip.Channels;
        // A device that delivers faster than it is read (an unpaced one) would keep this loop going for ever. Less than
        // one clip length is taken per call, so that the position always moves when something arrived.
        int most = Math.Max(1, length - 1);
        for (int taken = 0; taken < most;)
        {
            int want = Math.Min(r.Scratch.Length, (most - taken) * channels);
            int n = r.Source.Read(r.Scratch.AsSpan(0, want));
            if (n <= 0) break;
            int frames = n / channels;
            if (!r.Loop) frames = Math.Min(frames, length - r.Position);
            if (frames <= 0) break;
            r.Clip.SetData(r.Scratch.AsSpan(0, frames * channels), r.Position);
            r.Position = (r.Position + frames) % length;
            taken += frames;
            if (n < want) break;
        }
        return r.Position;
    }

    public static bool IsRecording(string? deviceName) => Find(deviceName) != null;

    public static void End(string? deviceName)
    {
        var r = Find(deviceName);
        if (r == null) return;
        r.Source.Stop();
        Recordings.Remove(r.Source.Name);
    }

    private static Recording? Find(string? deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName)) return Recordings.GetValueOrDefault(deviceName);
        var first = Sources.FirstOrDefault();
        return first == null ? null : Recordings.GetValueOrDefault(first.Name);
    }
}
