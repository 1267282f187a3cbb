using Engine;

namespace Orvane.PipelineDemo;

internal static class Program
{
    public static int Main(string[] args)
    {
        var options = DemoOptions.Parse(args, out bool help, out string error);
        if (help)
        {
            Console.Out.Write(DemoOptions.HelpText);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine("PipelineDemo: " + error);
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
                Title = "Orvane frame pipeline",
                SceneName = DemoScene.SceneName,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("PipelineDemo: no window: " + e.Message);
            return 1;
        }
        SceneRegistry.Register(DemoScene.SceneName, () => DemoScene.Build(options));
        SceneRegistry.Build(DemoScene.SceneName);
        host.Run();
        return host.ExitCode;
    }
}
