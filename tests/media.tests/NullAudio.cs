using System.Runtime.InteropServices;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// Points ALSA at its null device before the engine opens audio, so that a machine without a sound card still runs
/// the audio callbacks (unpaced: never a clock for anything). ALSA reads ~/.asoundrc from the native environment,
/// hence the native setenv; HOME is put back once the device is open.
/// </summary>
internal static partial class NullAudio
{
    private static readonly Lazy<bool> Opened = new(Open);

    public static bool Ensure() => Opened.Value;

    private static bool Open() => WithNullDevice(() =>
    {
        AudioSystem.EnsureStarted();
        return AudioSystem.IsAvailable;
    });

    /// <summary>Runs <paramref name="open"/> with ALSA's default device set to the null one, as the engine's audio was opened.</summary>
    public static T WithNullDevice<T>(Func<T> open)
    {
        var home = Path.Combine(Path.GetTempPath(), $"media-tests-alsa-{Environment.ProcessId}");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var previous = Environment.GetEnvironmentVariable("HOME");
        setenv("HOME", home, 1);
        try
        {
            return open();
        }
        finally
        {
            if (previous != null) setenv("HOME", previous, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
