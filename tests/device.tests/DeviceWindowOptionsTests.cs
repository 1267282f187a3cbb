/*
 * Checks how DeviceOptions.Parse turns window arguments into a title, size and slot, and how it
 * refuses bad ones. On refusal it returns null and puts the reason in its last out parameter, so
 * the tests read that text too.
 */
namespace Orvane.Device.Tests;

/// <summary>What tells a device's window from the others: its title and its place.</summary>
public class DeviceWindowOptionsTests
{
    [Fact]
    public void The_title_names_the_application_the_device_and_its_address()
    {
        var options = DeviceOptions.Parse(["--product", "Trainer", "--device-name", "bay-3", "--window-size", "640x360", "--window-slot", "2"], out _, out var error);
        Assert.True(options != null, error);
        Assert.Equal("Trainer: bay-3 (127.0.0.12)", options!.WindowTitle("127.0.0.12"));
        Assert.Equal((640, 360, 2), (options.WindowWidth, options.WindowHeight, options.WindowSlot));

        // With no arguments the name falls back to the machine's name, and the slot stays null
        // instead of taking a number.
        var plain = DeviceOptions.Parse([], out _, out _)!;
        Assert.Equal(Environment.MachineName, plain.DeviceName);
        Assert.Equal((1280, 720, (int?)null), (plain.WindowWidth, plain.WindowHeight, plain.WindowSlot));
    }

    /// <summary>
    /// "640x-3" is refused as malformed, while "10x10" has the right form but lies below the
    /// minimum of 64.
    /// </summary>
    [Theory]
    [InlineData("--window-size", "640", "--window-size")]
    [InlineData("--window-size", "10x10", "each from 64 to 8192")]
    [InlineData("--window-size", "640x-3", "is not WIDTHxHEIGHT")]
    [InlineData("--window-slot", "-1", "--window-slot")]
    [InlineData("--device-name", " ", "--device-name needs a name")]
    public void A_bad_window_option_is_refused_with_its_name(string option, string value, string reason)
    {
        Assert.Null(DeviceOptions.Parse([option, value], out _, out var error));
        Assert.Contains(reason, error);
    }
}
