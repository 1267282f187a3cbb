/*
 * Turns the arguments of a soak run into one checked set of values, or into a single error
 * message. Parse starts from the defaults in the fields and overwrites them option by option, then
 * checks the ranges once at the end, so options may come in any order. It gives back either the
 * options with a null error, or null with the reason, so the caller need test only one of the two.
 */
using System.Globalization;

namespace Orvane.Soak;

/// <summary>What a soak run was asked to do.</summary>
internal sealed class SoakOptions
{
    public double Minutes = 30;
    public int Devices = 32;
    public int RealDevices = 2;
    public int Swarm = 1000;
    public int Seed = 1;
    public string? Out;
    public string? DeviceDll;

    public const string HelpText =
        "usage: Soak run [--minutes M] [--devices N] [--real-devices K] [--swarm A] [--seed S] [--out DIR]\n"
        + "       Soak console [--seed S] -- CONSOLE OPTIONS\n"
        + "A soak of the supervision console: the console under audit in its own process (it needs a display),\n"
        + "N devices on 127.0.0.10 and up that start, stop, restart and change names at random (K of them real\n"
        + "device processes, the rest in-process device services with stream stand-ins), a second console, a\n"
        + "service that never reads, one that sends a megabyte of garbage, announcements from A addresses\n"
        + "(127.0.x.y) and floods from one address; memory and threads of the console read from /proc.\n"
        + "  --minutes M       length of the run (default 30)\n"
        + "  --devices N       simulated devices, real ones included (default 32, at most 200)\n"
        + "  --real-devices K  of them real device processes (default 2; 0 when apps/device is not built)\n"
        + "  --swarm A         distinct announcing addresses (default 1000)\n"
        + "  --seed S          seed of every dice (default 1)\n"
        + "  --out DIR         logs and report.md go here (default: a new folder under /tmp)\n"
        + "  --device DLL      the device application (default: apps/device's build of this tree)\n"
        + "Exit code 0 when every check passed.\n";

    public static SoakOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new SoakOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value, so the loop goes on after it: for
            // "--seed 7" i goes from 0 to 1, and the next round starts at 2. When nothing follows,
            // i has not moved yet and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--minutes": o.Minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--devices": o.Devices = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--real-devices": o.RealDevices = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--swarm": o.Swarm = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--out": o.Out = Next(); break;
                    case "--device": o.DeviceDll = Next(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // Bad numbers end here too: "--seed 3000000000" does not fit an int and gives the
                // overflow message. Parsing ends at the first bad argument.
                error = e.Message;
                return null;
            }
        }
        // Only the first failed check is reported.
        if (o.DeviceDll != null && !File.Exists(o.DeviceDll)) error = "--device: no file " + o.DeviceDll;
        else if (!(o.Minutes >= 1 && o.Minutes <= 24 * 60)) error = "--minutes must be from 1 to 1440";
        else if (o.Devices is < 1 or > 200) error = "--devices must be from 1 to 200";
        else if (o.RealDevices < 0 || o.RealDevices > o.Devices) error = "--real-devices must be from 0 to --devices";
        else if (o.Swarm is < 0 or > 60000) error = "--swarm must be from 0 to 60000";
        return error == null ? o : null;
    }
}
