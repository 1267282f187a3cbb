/*
 * Checks how the broadcast and local addresses are parsed and which source wins: the command line
 * first, then the environment, then the value already set. Each parse builds a fresh command line,
 * but the results land in static settings. Both those settings and the environment variables are
 * shared by the whole process, so they are put back after each test.
 */
using System.Net;
using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>The broadcast and local addresses every application takes from its command line or its environment.</summary>
public class NetworkOptionsTests : IDisposable
{
    /// <summary>
    /// Variables and settings outlive the test object; left in place, they would change the outcome
    /// of tests that run later.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(NetworkSettings.BroadcastAddressVariable, null);
        Environment.SetEnvironmentVariable(NetworkSettings.LocalAddressVariable, null);
        NetworkSettings.Reset();
    }

    private static CommandLine Line() => new CommandLine("App", "An application.").NetworkAddresses();

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData(" 127.0.0.2 ", true)]
    // Each of these is an address a reader would not take it for: a broadcast there would leave the machine.
    [InlineData("10.1", false)]
    [InlineData("1.2.3", false)]
    [InlineData("127.0.0.010", false)]
    [InlineData("0x7f.0.0.1", false)]
    [InlineData("999.1.1.1", false)]
    [InlineData("::1", false)]
    [InlineData("localhost", false)]
    [InlineData("", false)]
    public void Only_four_plain_dotted_numbers_are_an_address(string text, bool accepted)
    {
        Assert.Equal(accepted, NetworkSettings.TryParseIPv4(text, out var address));
        // Surrounding spaces are accepted but not kept. Comparing the text with the parsed address
        // shows that the numbers were read as written.
        if (accepted) Assert.Equal(text.Trim(), address.ToString());
    }

    [Fact]
    public void A_line_with_a_bad_address_changes_no_setting()
    {
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;

        // The valid option stands before the bad one, yet the local address must still be the
        // default afterwards. Values may therefore be applied only once the entire line has been
        // accepted.
        Assert.False(Line().Parse(["--local-address", "127.0.0.5", "--broadcast-address", "10.1"], out var error));

        Assert.Equal("--broadcast-address: \"10.1\" is not an IPv4 address", error);
        Assert.Equal(IPAddress.Loopback, NetworkSettings.BroadcastAddress);
        Assert.Equal(NetworkSettings.DefaultLocalAddress, NetworkSettings.LocalAddress);
    }

    [Fact]
    public void The_line_wins_over_the_environment_and_what_neither_gives_stays_as_it_was()
    {
        NetworkSettings.BroadcastAddress = IPAddress.Parse("127.0.0.9");
        Environment.SetEnvironmentVariable(NetworkSettings.LocalAddressVariable, "127.0.0.6");

        // With no arguments the local address comes from its variable, while the broadcast
        // address, given by neither source, keeps the value set above.
        Assert.True(Line().Parse([], out var error), error);
        Assert.Equal(("127.0.0.9", "127.0.0.6"), (NetworkSettings.BroadcastAddress.ToString(), NetworkSettings.LocalAddress.ToString()));

        Assert.True(Line().Parse(["--local-address=127.0.0.7", "--broadcast-address", "127.0.0.1"], out error), error);
        Assert.Equal(("127.0.0.1", "127.0.0.7"), (NetworkSettings.BroadcastAddress.ToString(), NetworkSettings.LocalAddress.ToString()));

        Environment.SetEnvironmentVariable(NetworkSettings.BroadcastAddressVariable, "1.2.3");
        // A bad variable fails the parse just as a bad option does, and the message names the
        // variable so that the user knows where to look.
        Assert.False(Line().Parse([], out error));
        Assert.Equal($"{NetworkSettings.BroadcastAddressVariable}: \"1.2.3\" is not an IPv4 address", error);
    }
}
