using System.Net;
using Engine;
using Orvane.Supervisor;

namespace Qelvo.Actions.Tests;

/// <summary>Every part that shows the machine's own address picks it by the same rule from the same interface list.</summary>
public class OwnAddressTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose()
    {
        QvNetworkManager.AddressSource = QvNetworkManager.PlatformAddressSource;
        NetworkSettings.LocalAddress = IPAddress.Any;
        _rig.Dispose();
    }

    [Theory]
    // interface addresses (address/lifetime: i infinite, f finite, ? unknown), the process-wide local address, result
    [InlineData("127.0.0.1/? 10.1.2.3/f 192.168.4.5/i", "", "10.1.2.3")]
    [InlineData("10.1.2.3/i 172.16.0.1/?", "", "172.16.0.1")]
    [InlineData("127.0.0.1/?", "", "0.0.0.0")]
    [InlineData("10.1.2.3/f", "127.0.0.44", "127.0.0.44")]
    public void The_manager_the_announcement_listener_the_broker_and_discovery_agree(string listed, string local, string expected)
    {
        QvNetworkManager.AddressSource = () => listed.Split(' ').Select(l => l.Split('/')).Select(p =>
            new QvNetworkManager.InterfaceAddress(IPAddress.Parse(p[0]), true, p[1] == "?" ? null : p[1] == "i")).ToList();
        if (local.Length > 0) NetworkSettings.LocalAddress = IPAddress.Parse(local);
        var manager = new SceneObject("m").AddComponent<QvNetworkManager>();
        manager.AutoInit = false;
        var discovery = new SceneObject("d").AddComponent<NetworkDiscovery>();

        Assert.Equal(expected, manager.LocalIPAddress());
        Assert.Equal(expected, UDPListener.LocalIPAddress());
        Assert.Equal(expected, StreamConnectionBroker.LocalIPAddress());
        Assert.Equal(expected, discovery.LocalIPAddress());
    }
}
