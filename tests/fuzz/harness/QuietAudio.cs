using System.Runtime.InteropServices;

namespace Orvane.Fuzz;

/// <summary>
/// Points ALSA at its null device before anything opens audio, so the audio receiver runs its
/// whole path on a machine without a sound card and prints nothing. ALSA reads ~/.asoundrc
/// through the native environment, hence the native setenv.
/// </summary>
internal static partial class QuietAudio
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Path.Combine(Path.GetTempPath(), $"orvane-fuzz-alsa-{Environment.ProcessId}");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        setenv("HOME", home, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
