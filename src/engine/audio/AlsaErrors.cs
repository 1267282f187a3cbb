using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps the sound library's own complaints off the terminal: on a machine without a sound card,
/// every device the audio code tries makes ALSA print a line of its own to standard error (dozens
/// at start). Its error handler is replaced by one that only counts, and the audio code says once
/// what it means. Nothing happens where there is no ALSA.
/// </summary>
public static unsafe class AlsaErrors
{
    public const string NoSoundDevice = "no sound device: sound is not played";

    private const string Library = "libasound.so.2";

    private static readonly object Gate = new();
    private static bool _tried;
    private static int _swallowed;

    /// <summary>ALSA's handler is ours (ALSA is there and took it).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Complaints ALSA made since <see cref="Quiet"/>.</summary>
    public static int Swallowed => Volatile.Read(ref _swallowed);

    /// <summary>Installs the quiet handler; call before the first sound device is opened. Only the first call does anything.</summary>
    public static void Quiet()
    {
        lock (Gate)
        {
            if (_tried) return;
            _tried = true;
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                if (!NativeLibrary.TryLoad(Library, out var alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
                // ALSA's library stays loaded: the audio code loads it again and must find our handler.
                var install = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
                Installed = install(&OnError) == 0;
            }
            catch (Exception e)
            {
                Log.Warning("Audio: ALSA's error output could not be taken over: " + e.Message);
            }
        }
    }

    // The C handler takes a printf format and its arguments after it; the fixed arguments are all
    // it reads, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(nint file, int line, nint function, int err, nint format) => Interlocked.Increment(ref _swallowed);
}
