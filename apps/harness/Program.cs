/*
 * Starts the harness: reads the options, picks the scene for the mode, and runs it in a headless
 * or a window host until a signal, the frame budget or the host itself ends it. SIGTERM and SIGINT
 * share one cancellation token, which both loops watch. In either branch the host exists before
 * Build registers and creates the scene, and its exit code is read before it is disposed.
 */
using System.Runtime.InteropServices;
using Engine;
using Qelvo;

namespace Orvane.Harness;

internal static class Program
{
    public static int Main(string[] args)
    {
        // From the start: reading the options logs the site key's fingerprint, which an operator compares.
        Log.WriteToConsole = true;
        var options = HarnessOptions.Describe().Start(args, HarnessOptions.Read, out var exitCode);
        if (options == null) return exitCode;

        using var stopping = new CancellationTokenSource();
        // Held until Main returns; disposing a registration would give the signal back its default
        // action.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        void Stop(PosixSignalContext context)
        {
            // Without this the runtime would end the process before the loop could stop and the
            // host be disposed.
            context.Cancel = true;
            stopping.Cancel();
        }

        Log.Info($"Harness: {options.Mode.ToString().ToLowerInvariant()} mode, broadcasts to {NetworkSettings.BroadcastAddress}");
        // The name must be one that Build registers, since it is used both for the host and to
        // build the scene. Server mode takes the last arm.
        var sceneName = options.Mode switch
        {
            HarnessMode.Client => HarnessScene.ClientSceneName,
            HarnessMode.StereoPi => StereoPiScene.SceneName,
            _ => HarnessScene.ServerSceneName,
        };
        if (options.Windowless)
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                ManualTime = false,
                ScreenWidth = 1280,
                ScreenHeight = 720,
                // Nothing shows the screen; only the encoders' captures are drawn.
                RenderScreen = false,
                SceneName = sceneName,
            });
            Build(options, sceneName);
            // Only this loop takes the frame rate option; the window's loop is not given it.
            host.RunRealtime(options.FrameRate, stopping.Token);
            return host.ExitCode;
        }

        WindowHost window;
        try
        {
            window = new WindowHost(new WindowOptions { Title = "Harness " + options.Mode, SceneName = sceneName });
        }
        catch (Exception e)
        {
            // Only a failure to open the window ends here with code 1; later exceptions are not
            // caught.
            Console.Error.WriteLine($"Harness: no window could be opened ({e.Message}); --windowless runs without one");
            return 1;
        }
        using (window)
        {
            Build(options, sceneName);
            window.Run(stopping.Token);
            return window.ExitCode;
        }
    }

    /// <summary>Registers the harness's three scenes, so any of them can be loaded by name, and builds the one of the mode.</summary>
    private static void Build(HarnessOptions options, string sceneName)
    {
        // Registering stores only a factory; the scene is made when built by name, from these same
        // options.
        SceneRegistry.Register(HarnessScene.ClientSceneName, () => HarnessScene.BuildClient(options));
        SceneRegistry.Register(HarnessScene.ServerSceneName, () => HarnessScene.BuildServer(options));
        SceneRegistry.Register(StereoPiScene.SceneName, () => StereoPiScene.Build(options));
        SceneRegistry.Build(sceneName);
        if (options.Frames <= 0) return;
        // The run's budget counts across scene loads.
        var budget = new SceneObject("Run Budget") { SurvivesSceneLoad = true }.AddComponent<QuitAfterFrames>();
        // Set right after the component is added, before the loop runs its first tick.
        budget.m_Frames = options.Frames;
        budget.m_ScreenshotPath = options.Screenshot;
    }
}
