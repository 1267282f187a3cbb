/*
 * Runs one probe role from start to stop. After the options comes a cancellation source that the
 * duration timer, SIGTERM or SIGINT can trigger. The watch role hands its token to
 * AnnouncementWatcher; the others build a headless scene whose real-time loop runs on the same
 * token.
 */
using System.Runtime.InteropServices;
using Engine;
using Qelvo;
using Qelvo.Probe;

// A small scene: one object carrying a network manager in the asked role, a reporter that
// prints its events and, for a client, a chatter that talks to the other clients.
var options = ProbeOptions.Describe().Start(args, ProbeOptions.Read, out var exitCode);
if (options == null) return exitCode;

using var stopping = new CancellationTokenSource();
if (options.DurationSeconds > 0) stopping.CancelAfter(TimeSpan.FromSeconds(options.DurationSeconds));
void Stop(PosixSignalContext context)
{
    // Suppresses the signal's default ending of the process, so the loop can return and "stopped"
    // still be printed.
    context.Cancel = true;
    stopping.Cancel();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

// Branches off before any host exists, since the watcher binds the client port with its own
// socket.
if (options.Role == ProbeOptions.ProbeRole.Watch) return AnnouncementWatcher.Run(options, stopping.Token);

Log.WriteToConsole = options.ShowLog;
// The block disposes the host before "stopped" is printed.
using (var host = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, ScreenWidth = 16, ScreenHeight = 16, SceneName = "Probe" }))
{
    var node = new SceneObject("Transport");
    var manager = node.AddComponent<QvNetworkManager>();
    manager.NetworkType = options.Role == ProbeOptions.ProbeRole.Server ? QvNetworkType.Server : QvNetworkType.Client;
    manager.ServerSettings.ServerListenPort = options.ServerPort;
    manager.ClientSettings.ClientListenPort = options.ClientPort;
    manager.ShowLog = options.ShowLog;
    manager.DebugStatus = false;
    node.AddComponent<ProbeReporter>();
    if (options.Role == ProbeOptions.ProbeRole.Client)
    {
        var chatter = node.AddComponent<ProbeChatter>();
        chatter.Speaker = options.Name;
        chatter.IntervalSeconds = options.ChatIntervalSeconds;
    }

    ProbeReporter.Print($"started {options.Role.ToString().ToLowerInvariant()} {options.Name} broadcast {NetworkSettings.BroadcastAddress}");
    host.RunRealtime(options.FramesPerSecond, stopping.Token);
}
ProbeReporter.Print("stopped");
return 0;
