/*
 * Takes the console from its command line to its exit code. Options that are null or ask for a new
 * site key end the run before any window opens; otherwise Main opens the window, registers and
 * builds the first scene, and stays in the host's frame loop. SIGTERM and SIGINT cancel the token
 * given to that loop, so they end it through the same path as a normal stop.
 */
using System.Runtime.InteropServices;
using Engine;

namespace Orvane.ConsoleApp;

internal static class Program
{
    public static int Main(string[] args)
    {
        // From the start: reading the options logs the site key's fingerprint, which an operator compares.
        Log.WriteToConsole = true;
        var options = ConsoleOptions.Start(args, out var exitCode);
        if (options == null) return exitCode;
        if (options.NewSiteKey != null) return SiteKeyCommand.Write(options.NewSiteKey);

        Application.ProductName = options.Product;

        using var stopping = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Let the frame loop end, so every socket and worker is stopped in order.
            context.Cancel = true;
            // The handler runs on another thread and can still be busy when Main returns and
            // disposes the source; there is nothing left to cancel then.
            try { stopping.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = options.Viewer ? "Orvane console - viewer" : "Orvane console",
                SceneName = ConsoleScenes.FirstScene(options),
            });
        }
        catch (Exception e)
        {
            // The constructor threw, so there is no host to dispose.
            System.Console.Error.WriteLine(ConsoleOptions.Usage + ": no window: " + e.Message);
            return 1;
        }

        try
        {
            ConsoleScenes.Register(options);
            SceneRegistry.Build(ConsoleScenes.FirstScene(options));
            // The run's budget counts across scene loads.
            var budget = new SceneObject("RunBudget") { SurvivesSceneLoad = true }.AddComponent<RunLimit>();
            budget.Frames = options.Frames;
            budget.ScreenshotPath = options.Screenshot;
            budget.LogPrefix = "Console : ";
            host.Run(stopping.Token);
        }
        finally
        {
            // Runs even when building the scene or the loop throws. The exit code is read from the
            // host after this.
            host.Dispose();
        }
        Log.Info("Console : stopped");
        return host.ExitCode;
    }
}
