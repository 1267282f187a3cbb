/*
 * Splits the arguments, opens the window, builds the scene and adds the operator and the audit,
 * then gives control to host.Run until it returns. The audit is given the same scene parts as the
 * operator, and the operator itself; both keep the totals printed at the end. Refused options
 * return 2, a window that cannot be opened returns 1, and otherwise the host's exit code is passed
 * on.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Orvane.ConsoleApp;

namespace Orvane.Soak;

/// <summary>
/// "Soak console [--seed N] -- CONSOLE OPTIONS": the console scene exactly as the console
/// application builds it, in a real window, with an operator on a dice and an audit beside it.
/// SIGTERM ends it in order, as it ends the console application.
/// </summary>
internal static class AuditedConsole
{
    public static int Run(string[] args)
    {
        // With "--seed 7 -- X", own becomes "--seed 7" and consoleArgs becomes "X". Without the
        // dashes everything belongs to this program.
        int dashes = Array.IndexOf(args, "--");
        var own = dashes >= 0 ? args[..dashes] : args;
        var consoleArgs = dashes >= 0 ? args[(dashes + 1)..] : Array.Empty<string>();
        int seed = 1;
        for (int i = 0; i + 1 < own.Length; i += 2)
        {
            if (own[i] == "--seed" && int.TryParse(own[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) seed = s;
            else
            {
                Console.Error.WriteLine("soak console: unknown option " + own[i]);
                return 2;
            }
        }
        var options = ConsoleOptions.Parse(consoleArgs, out _, out var error);
        if (options == null || options.Viewer)
        {
            Console.Error.WriteLine("soak console: " + (error ?? "the viewer is not what is soaked"));
            return 2;
        }

        Log.WriteToConsole = true;
        Application.ProductName = options.Product;
        using var stopping = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Suppresses the default handling, which would end the process before the totals are
            // printed.
            context.Cancel = true;
            // The handler runs on another thread and may still be under way when the source is
            // disposed.
            try { stopping.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions { Width = options.Width, Height = options.Height, Title = "Orvane console - soak", SceneName = "Console" });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("soak console: no window: " + e.Message);
            return 1;
        }
        try
        {
            var parts = ConsoleScene.Build(options);
            var watcher = new SceneObject("Soak");
            var churn = watcher.AddComponent<OperatorChurn>();
            churn.Parts = parts;
            churn.Seed = seed;
            var audit = watcher.AddComponent<ConsoleAudit>();
            audit.Parts = parts;
            audit.Operator = churn;
            host.Run(stopping.Token);
            // Printed before the host is disposed, while the components still belong to a live
            // scene.
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "soak: console ended stale={0} labels={1} names-lost={2} names-given={3} max-tiles={4}",
                audit.StaleTileViolations, audit.LabelViolations, churn.NamesLost, churn.NamesChecked, audit.MaxTiles));
        }
        finally
        {
            // Also reached when building or running the scene throws.
            host.Dispose();
        }
        Console.Out.Flush();
        return host.ExitCode;
    }
}
