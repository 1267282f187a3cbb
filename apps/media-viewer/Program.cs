using Engine;
using Qelvo;

namespace Orvane.MediaViewer;

internal static class Program
{
    public static int Main(string[] args)
    {
        if (!NetworkSettings.TryApply(args, out var rest, out var networkError))
        {
            Console.Error.WriteLine("MediaViewer: " + networkError);
            return 2;
        }
        var options = ViewerOptions.Parse(rest, out bool help, out string error);
        if (help)
        {
            Console.Out.Write(ViewerOptions.HelpText);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine("MediaViewer: " + error);
            Console.Error.WriteLine("try --help");
            return 2;
        }

        Log.WriteToConsole = true;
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
            e.Cancel = true;
            stopping.Cancel();
        };
        host.Run(stopping.Token);
        return host.ExitCode;
    }
}
