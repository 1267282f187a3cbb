namespace Orvane.Soak;

/// <summary>
/// "Soak run [options]" drives a soak: a console under audit in its own process, a fleet of
/// simulated devices that come and go, a few real device processes, and hostile peers, with the
/// console's memory and threads read from /proc. "Soak console" is the audited console itself.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "console") return AuditedConsole.Run(args[1..]);
        if (args.Length > 0 && args[0] == "run") return SoakRun.Run(args[1..]);
        Console.Out.Write(SoakOptions.HelpText);
        return args.Length > 0 && args[0] is "--help" or "-h" ? 0 : 2;
    }
}
