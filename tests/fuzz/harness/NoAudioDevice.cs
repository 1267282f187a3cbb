using System.Runtime.InteropServices;

namespace Orvane.Fuzz;

/// <summary>
/// Keeps the engine from opening a sound device. An open device runs the mixer on an audio thread
/// of its own, and code it runs at random moments would mix noise into each input's coverage.
/// Without one the engine plays silently (its own fallback); the receivers' paths are the same.
/// ALSA reads its configuration through the native environment, hence the native setenv.
/// </summary>
internal static partial class NoAudioDevice
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        var config = Path.Combine(Path.GetTempPath(), $"orvane-fuzz-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "# no devices\n");
        setenv("ALSA_CONFIG_PATH", config, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
