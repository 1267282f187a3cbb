/*
 * Subscribes to the manager's events on creation and writes each as a line on standard output,
 * through a Print that the watcher, too, uses.
 */
using Engine;

namespace Qelvo.Probe;

/// <summary>Prints every membership and data event of the manager beside it, one line each.</summary>
internal sealed class ProbeReporter : Component
{
    private QvNetworkManager? _manager;

    protected override void OnCreate()
    {
        _manager = GetComponent<QvNetworkManager>();
        // Without a manager already on the same object, nothing is subscribed and no event is
        // printed.
        if (_manager == null) return;
        _manager.OnFoundServerEvent.AddListener(ip => Print("found " + ip));
        _manager.OnLostServerEvent.AddListener(ip => Print("lost " + ip));
        _manager.OnClientConnectedEvent.AddListener(ip => Print("connected " + ip));
        _manager.OnClientDisconnectedEvent.AddListener(ip => Print("disconnected " + ip));
        _manager.OnReceivedStringDataEvent.AddListener(text => Print("received " + text));
        _manager.OnReceivedByteDataEvent.AddListener(bytes => Print($"received {bytes.Length} bytes"));
    }

    public static void Print(string line)
    {
        Console.Out.WriteLine(line);
        // Lets a program reading through a pipe see each line at once.
        Console.Out.Flush();
    }
}
