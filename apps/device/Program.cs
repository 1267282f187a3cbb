/*
 * Starts the device program and carries its exit code back. Main reads the options, ties SIGTERM
 * and SIGINT to one cancellation token, and hands both to the windowless or the windowed run.
 * Either run creates its host first, then builds the device scene, then loops until the host
 * returns.
 */
using System.Runtime.InteropServices;
using Engine;
using Qelvo;

namespace Orvane.Device;

internal static class Program
{
    public static int Main(string[] args)
    {
        // These profiles serve only the reading of the options; each run method loads them again
        // for the scene.
        var profiles = StreamQualityProfileFile.LoadFromDataFolder();
        // From the start: reading the options logs the site key's fingerprint, which an operator compares.
        Log.WriteToConsole = true;
        var options = DeviceOptions.Start(args, profiles, out var exitCode);
        if (options == null) return exitCode;

        Application.ProductName = options.Product;
        using var stopping = new CancellationTokenSource();
        // Both registrations must live as long as Main, because disposing one ends its handling of
        // the signal.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        void Stop(PosixSignalContext context)
        {
            // Cancelling the signal's default action keeps the process alive, so the host's loop
            // can end through the token and Main can return its exit code.
            context.Cancel = true;
            stopping.Cancel();
        }

        Log.Info($"OrvaneDevice {options.Product}: streaming to port {options.ServerPort}, listening on {NetworkSettings.LocalAddress}:{options.ClientPort}, " +
                 $"broadcasts to {NetworkSettings.BroadcastAddress}");
        return options.Windowless ? RunWindowless(options, stopping.Token) : RunInWindow(options, stopping.Token);
    }

    private static int RunWindowless(DeviceOptions options, CancellationToken stopping)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ManualTime = false,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            // Nothing shows the screen; only the encoder's captures are drawn.
            RenderScreen = false,
            SceneName = DeviceScene.SceneName,
        });
        DeviceScene.RegisterAndBuild(options, StreamQualityProfileFile.LoadFromDataFolder());
        host.RunRealtime(options.FrameRate, stopping);
        return host.ExitCode;
    }

    private static int RunInWindow(DeviceOptions options, CancellationToken stopping)
    {
        WindowHost host;
        try
        {
            // The title shows the configured local address when there is one, otherwise the
            // address the supervisor's lookup finds.
            host = new WindowHost(new WindowOptions
            {
                Title = options.WindowTitle(NetworkSettings.HasLocalAddress ? NetworkSettings.LocalAddress.ToString() : Orvane.Supervisor.LocalAddress.Find()),
                SceneName = DeviceScene.SceneName,
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Slot = options.WindowSlot,
            });
        }
        catch (Exception e)
        {
            // Only opening the window is guarded here; an exception while building or running the
            // scene goes on to the caller.
            Console.Error.WriteLine($"OrvaneDevice: no window could be opened ({e.Message}); --windowless runs without one");
            return 1;
        }
        DeviceScene.RegisterAndBuild(options, StreamQualityProfileFile.LoadFromDataFolder());
        host.Run(stopping);
        return host.ExitCode;
    }
}
