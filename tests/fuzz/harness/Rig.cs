using System.Net;
using Engine;
using Qelvo;

namespace Orvane.Fuzz;

/// <summary>
/// The process-wide scene every target builds its parts in: a headless host on a manual clock,
/// every address the transport could broadcast to kept on loopback, the application log quiet.
/// Nothing here opens a socket; the few parts that answer a peer answer it on 127.0.0.x.
/// </summary>
internal static class Rig
{
    private static HeadlessHost? _host;

    public static HeadlessHost Host => _host ?? throw new InvalidOperationException("Rig.Start was not called");

    public static ManualClock Clock => Host.Clock!;

    public static void Start()
    {
        if (_host != null) return;
        Log.WriteToConsole = false;
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = IPAddress.Parse("127.255.255.255");
        NetworkSettings.LocalAddress = IPAddress.Loopback;
        _host = new HeadlessHost(new HeadlessOptions { RenderScreen = false, ScreenWidth = 64, ScreenHeight = 64 });
        QvNetworkManager.AddressSource = () => new List<QvNetworkManager.InterfaceAddress> { new(IPAddress.Loopback, true, null) };
        Loom.Initialize();
        Host.Step(0f);
    }

    /// <summary>One frame of <paramref name="seconds"/>; routines, the dispatcher's queue and ticks run.</summary>
    public static void Frame(float seconds = 0.05f) => Host.Step(seconds);

    /// <summary>A fresh object per input, so no state leaks from one input into the next.</summary>
    public static SceneObject NewObject(string name) => new(name);

    public static void Drop(SceneObject o) => Objects.DestroyImmediate(o);
}
