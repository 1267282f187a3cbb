using System.Text;

namespace Engine;

/// <summary>
/// A capture device reached through OpenAL: OpenAL records 16-bit samples into a ring of its own (one second long),
/// and <see cref="Read"/> takes out what has arrived since the last call. Main thread only, as the microphone
/// service that reads it. Nothing is registered by itself: an application that wants real microphones calls
/// <see cref="RegisterDevices"/>.
/// </summary>
public sealed unsafe class OpenAlMicrophone : IMicrophoneSource
{
    /// <summary>Name of the source that opens OpenAL's default capture device, used when the library lists none.</summary>
    public const string DefaultDeviceName = "OpenAL default capture";

    // A device list is a run of NUL-ended names closed by an empty one; a broken library cannot make us read on for ever.
    private const int MaxListBytes = 64 * 1024;

    private readonly string? _deviceName;
    private OpenAlCaptureHandle? _device;
    private short[] _scratch = [];
    private bool _reportedReadError;

    /// <param name="deviceName">An OpenAL capture device name; null opens the default device.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    public OpenAlMicrophone(string? deviceName, int channels = 1)
    {
        _deviceName = deviceName;
        Channels = channels == 2 ? 2 : 1;
    }

    public string Name => _deviceName ?? DefaultDeviceName;

    public int Channels { get; }

    public bool IsCapturing => _device != null;

    /// <summary>The capture devices OpenAL lists; empty with the reason when the library is missing or lists none.</summary>
    public static IReadOnlyList<string> ListDevices(out string error)
    {
        error = string.Empty;
        AlsaErrors.Quiet();
        try
        {
            var names = ReadList(OpenAlNative.alcGetString(0, OpenAlNative.ALC_CAPTURE_DEVICE_SPECIFIER));
            if (names.Count == 0)
                error = "OpenAL lists no capture device";
            return names;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "OpenAL (libopenal.so.1) cannot be loaded: " + e.Message;
            return [];
        }
    }

    /// <summary>
    /// Registers one source per capture device OpenAL lists with <see cref="Microphone"/>; when it lists none, a source
    /// for the default device, whose start then says why it cannot record. Returns the sources registered.
    /// </summary>
    public static IReadOnlyList<OpenAlMicrophone> RegisterDevices()
    {
        var names = ListDevices(out var error);
        var sources = new List<OpenAlMicrophone>();
        if (names.Count == 0)
        {
            Log.Warning($"Microphone: {error}; trying the default capture device");
            sources.Add(new OpenAlMicrophone(null));
        }
        foreach (var name in names)
            sources.Add(new OpenAlMicrophone(name));
        foreach (var source in sources)
        {
            Microphone.AddSource(source);
            Log.Info("Microphone: capture device \"" + source.Name + "\"");
        }
        return sources;
    }

    public bool Start(int frequency, out string error)
    {
        Stop();
        if (frequency < 1 || frequency > 384000)
        {
            error = $"{frequency} Hz cannot be recorded";
            return false;
        }
        try
        {
            int format = Channels == 2 ? OpenAlNative.AL_FORMAT_STEREO16 : OpenAlNative.AL_FORMAT_MONO16;
            var device = OpenAlNative.alcCaptureOpenDevice(_deviceName, (uint)frequency, format, frequency);
            if (device.IsInvalid)
            {
                device.Dispose();
                error = $"OpenAL cannot open the capture device \"{Name}\" at {frequency} Hz: {ErrorText(OpenAlNative.alcGetError(0))}";
                return false;
            }
            OpenAlNative.alcCaptureStart(device);
            int code = OpenAlNative.alcGetError(device);
            if (code != OpenAlNative.ALC_NO_ERROR)
            {
                device.Dispose();
                error = $"OpenAL does not start capturing on \"{Name}\": {ErrorText(code)}";
                return false;
            }
            _device = device;
            _scratch = new short[frequency * Channels];
            _reportedReadError = false;
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "OpenAL (libopenal.so.1) cannot be loaded: " + e.Message;
            return false;
        }
    }

    public int Read(Span<float> destination)
    {
        var device = _device;
        if (device == null)
            return 0;
        int available;
        OpenAlNative.alcGetIntegerv(device, OpenAlNative.ALC_CAPTURE_SAMPLES, 1, &available);
        int code = OpenAlNative.alcGetError(device);
        if (code != OpenAlNative.ALC_NO_ERROR)
        {
            ReportReadError(code);
            return 0;
        }
        int frames = Math.Min(Math.Min(available, destination.Length / Channels), _scratch.Length / Channels);
        if (frames <= 0)
            return 0;
        fixed (short* samples = _scratch)
            OpenAlNative.alcCaptureSamples(device, samples, frames);
        code = OpenAlNative.alcGetError(device);
        if (code != OpenAlNative.ALC_NO_ERROR)
        {
            ReportReadError(code);
            return 0;
        }
        int count = frames * Channels;
        for (int i = 0; i < count; i++)
            destination[i] = _scratch[i] / 32768f;
        return count;
    }

    public void Stop()
    {
        var device = _device;
        _device = null;
        if (device == null)
            return;
        OpenAlNative.alcCaptureStop(device);
        device.Dispose();
    }

    public override string ToString() => "OpenAL capture \"" + Name + "\"";

    private void ReportReadError(int code)
    {
        if (_reportedReadError)
            return;
        _reportedReadError = true;
        Log.Error($"Microphone: reading \"{Name}\" failed: {ErrorText(code)}");
    }

    /// <summary>OpenAL's own text for an error code, with the code.</summary>
    private static string ErrorText(int code)
    {
        var text = ReadString(OpenAlNative.alcGetString(0, code));
        return string.IsNullOrEmpty(text) ? $"error 0x{code:X}" : $"{text} (0x{code:X})";
    }

    private static string ReadString(byte* text)
    {
        if (text == null)
            return string.Empty;
        int n = 0;
        while (n < MaxListBytes && text[n] != 0)
            n++;
        return Encoding.UTF8.GetString(text, n);
    }

    private static List<string> ReadList(byte* list)
    {
        var names = new List<string>();
        if (list == null)
            return names;
        int at = 0;
        while (at < MaxListBytes && list[at] != 0)
        {
            int start = at;
            while (at < MaxListBytes && list[at] != 0)
                at++;
            names.Add(Encoding.UTF8.GetString(list + start, at - start));
            at++;
        }
        return names;
    }
}
