/*
 * Reads the options, opens the window, then registers and builds the scene and runs the host's
 * loop, whose exit code becomes the process's; bad options or a failed window end it earlier.
 */
using Engine;

namespace Orvane.PipelineDemo;

internal static class Program
{
    public static int Main(string[] args)
    {
        var options = DemoOptions.Describe().Start(args, DemoOptions.Read, out var exitCode);
        if (options == null) return exitCode;

        Log.WriteToConsole = true;
        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Orvane frame pipeline",
                SceneName = DemoScene.SceneName,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("PipelineDemo: no window: " + e.Message);
            return 1;
        }
        // The lambda carries the options into the build, and registration comes first because
        // Build finds the scene by name.
        SceneRegistry.Register(DemoScene.SceneName, () => DemoScene.Build(options));
        SceneRegistry.Build(DemoScene.SceneName);
        host.Run();
        return host.ExitCode;
    }
}
