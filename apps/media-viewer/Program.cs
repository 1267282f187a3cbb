/*
 * Starts the viewer: the command line is turned into a ViewerOptions, a window host is opened, the
 * scene is registered and built from those options, and the host runs frames until it ends. The
 * options come first because the window size, the logged labels and the scene builder all use
 * them. The exit code is the one set by option reading, 1 when no window could be opened, or the
 * host's own.
 */
using Engine;
using Qelvo;

namespace Orvane.MediaViewer;

internal static class Program
{
    public static int Main(string[] args)
    {
        // From the start: reading the options logs the site key's fingerprint, which an operator compares.
        Log.WriteToConsole = true;
        var options = ViewerOptions.Describe().Start(args, ViewerOptions.Read, out var exitCode);
        if (options == null) return exitCode;

        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Orvane media viewer",
                SceneName = ViewerScene.SceneName,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("MediaViewer: no window: " + e.Message);
            return 1;
        }
        Log.Info($"MediaViewer: stream server on port {options.ServerPort} (devices on {options.ClientPort}), broadcasts to {NetworkSettings.BroadcastAddress}; "
                 + $"labels: view {options.ViewLabel}, sound {options.AudioLabel}, microphone {options.MicrophoneLabel}, "
                 + $"point cloud {options.PointCloudLabel}, camera {options.WebcamLabel}, files {options.FileLabel}");
        SceneRegistry.Register(ViewerScene.SceneName, () => ViewerScene.Build(options));
        SceneRegistry.Build(ViewerScene.SceneName);
        using var stopping = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancel keeps Ctrl+C from killing the process at once, so the run is asked to stop
            // through the token instead.
            e.Cancel = true;
            stopping.Cancel();
        };
        host.Run(stopping.Token);
        return host.ExitCode;
    }
}
