using Engine;

namespace Orvane.Device.Tests;

/// <summary>A device started with sound on a machine without a sound card says so in one line, not in the sound library's dozens.</summary>
public class SoundNoiseTests
{
    private static bool NoSoundCard =>
        !File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);

    [Fact]
    public void The_sound_library_prints_nothing_of_its_own_and_a_missing_card_is_told_once()
    {
        var output = new List<string>();
        using var device = DeviceProcess.Start(output, 47341, 47342, 0, "--stream-audio", "--stream-mic", "--frames", "60");
        Assert.True(device.WaitForExit((int)DeviceProcess.Deadline.TotalMilliseconds), "the device did not end");
        device.WaitForExit();
        string[] lines;
        lock (output) lines = output.ToArray();

        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        if (NoSoundCard)
            Assert.Single(lines, l => l.EndsWith(AlsaErrors.NoSoundDevice, StringComparison.Ordinal));
    }
}
