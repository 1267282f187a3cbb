using System.Runtime.InteropServices;
using Engine;
using Qelvo;

namespace Orvane.ActionsDemo;

internal static class Program
{
    public static int Main(string[] args)
    {
        NetworkSettings.BroadcastAddress = ActionsDemoOptions.DefaultBroadcastAddress;
        var options = ActionsDemoOptions.Describe().Start(args, ActionsDemoOptions.Read, out var exitCode);
        if (options == null) return exitCode;

        Log.WriteToConsole = true;
        using var stopping = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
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
                Title = "Network actions - " + options.Name + (options.Server ? " (server)" : ""),
                SceneName = ActionsPeer.SceneName,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("ActionsDemo: no window: " + e.Message);
            return 1;
        }
        using (host)
        {
            Log.Info($"ActionsDemo {options.Name}: server {options.ServerIP}:{options.Port}{(options.Server ? ", hosting it" : "")}");
            SceneRegistry.Register(ActionsPeer.SceneName, () => ActionsPeer.Build(options));
            SceneRegistry.Build(ActionsPeer.SceneName);
            // The run's budget counts across scene loads.
            var budget = new SceneObject("Run Budget") { SurvivesSceneLoad = true }.AddComponent<RunLimit>();
            budget.Frames = options.Frames;
            budget.ScreenshotPath = options.Screenshot;
            budget.LogPrefix = "ActionsDemo: ";
            host.Run(stopping.Token);
            return host.ExitCode;
        }
    }
}
