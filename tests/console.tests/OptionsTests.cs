/*
 * Feeds command lines to ConsoleOptions.Parse and checks its three outcomes: an options object,
 * null with a reason in error, or null with help set. Parsing also writes the broadcast address
 * into the static NetworkSettings, so the tests share state that has to be reset between them.
 */
using Orvane.ConsoleApp;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>The console's command line.</summary>
public class OptionsTests : IDisposable
{
    public void Dispose() => NetworkSettings.Reset();

    [Theory]
    [InlineData("--viewer 40012 40013", "40012,40013")]
    [InlineData("--viewer 40012,40013 40014", "40012,40013,40014")]
    [InlineData("--server-port 5000 --viewer=1001", "1001")]
    public void Viewer_labels_come_as_words_or_comma_separated(string line, string labels)
    {
        // Splitting on spaces stands in for the shell: "--viewer 40012,40013 40014" arrives as
        // three words and must still give three labels.
        var o = ConsoleOptions.Parse(line.Split(' '), out var help, out var error);

        Assert.False(help);
        Assert.True(o != null, error);
        Assert.True(o.Viewer);
        Assert.Equal(labels, string.Join(",", o.ViewerLabels));
    }

    [Theory]
    [InlineData("--viewer", "--viewer needs at least one stream label")]
    [InlineData("--viewer forty", "is not a stream label")]
    [InlineData("40012", "stream labels go with --viewer")]
    [InlineData("--server-port 0", "--server-port must be a whole number from 1 to 65535")]
    [InlineData("--client-port 70000", "--client-port must be")]
    [InlineData("--announce-port 4000 --broker-port 4000", "must differ")]
    [InlineData("--frames -1", "--frames must be")]
    [InlineData("--auto-quality maybe", "--auto-quality must be on or off")]
    [InlineData("--broadcast-address 999.1.1.1", "is not an IPv4 address")]
    [InlineData("--product=", "--product must not be empty")]
    [InlineData("--colour red", "unknown option")]
    [InlineData("--parity 20", "--parity must be auto or off")]
    public void A_bad_option_is_refused_with_its_reason(string line, string reason)
    {
        // The reason is matched as a fragment, so the wording around it may change freely.
        var o = ConsoleOptions.Parse(line.Split(' '), out _, out var error);

        Assert.Null(o);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Defaults_are_the_system_s_ports_and_the_broadcast_address_is_applied()
    {
        var o = ConsoleOptions.Parse(["--broadcast-address", "127.0.0.1", "--frames", "5", "--auto-quality", "off"], out _, out var error);

        Assert.True(o != null, error);
        Assert.False(o.Viewer);
        Assert.Equal((3333, 3334, 2222, 2223, 13000), (o.ServerPort, o.ClientPort, o.AnnouncePort, o.BrokerPort, o.ServicePort));
        Assert.Equal(5, o.Frames);
        Assert.False(o.AutoQuality);
        Assert.True(o.Parity);
        Assert.False(ConsoleOptions.Parse(["--parity", "off"], out _, out _)!.Parity);
        // Read after a second Parse that had no --broadcast-address, so this also shows that
        // leaving the option out keeps the address already applied.
        Assert.Equal("127.0.0.1", NetworkSettings.BroadcastAddress.ToString());
        // Help also returns null, so a caller must look at the help flag before treating null as a
        // bad command line.
        Assert.True(ConsoleOptions.Parse(["--help"], out var help, out _) == null && help);
    }
}
