/*
 * Picks benchmarks by name from the command line and turns their outcome into the process exit
 * code. One table maps each name to its help text and its entry point, and three paths read it. A
 * help flag prints the table; an empty command line walks it and starts this program again once
 * per name, waiting for each child before the next; a name runs that entry in this process. The
 * child processes come back through the third path, so their exit codes are what the walk counts
 * as failures.
 */
using Bench;

// Each entry runs one group of benchmarks; the rest of the command line is handed to it.
var benchmarks = new Dictionary<string, (string Description, Action<string[]> Run)>(StringComparer.OrdinalIgnoreCase)
{
    ["codecs"] = ("frame chunking and reassembly, JPEG encode and decode (sub-filters: chunks, jpeg)", CodecsBench.Run),
    ["parity"] = ("parity chunks per frame, encode and rebuild of m lost chunks, at ULTRA_LOW, MEDIUM and HIGH, as a share of the frame's JPEG encode, beside raw ec_encode_data", ParityBench.Run),
    ["transport"] = ("chunk datagrams per second and loss, client endpoint to server endpoint on loopback, against plain sockets", TransportBench.Run),
    ["device"] = ("frames per second a windowless device sustains at each quality profile (filter: profile names)", DeviceBench.Run),
    ["encode"] = ("device encode path per frame (readback, JPEG, gzip, chunks) at ULTRA_LOW, MEDIUM and 640x360, against raw tjCompress2", EncodePathBench.Run),
    ["decode"] = ("console decode path per frame (chunk intake, reassembly, gunzip, JPEG decode, upload), against raw tjDecompress2", DecodePathBench.Run),
    ["scaled-decode"] = ("JPEG decode of a tile's picture at 1/2, 1/4 and 1/8 of its stream's size, against the decode at full size, ULTRA_LOW and MEDIUM", ScaledDecodeBench.Run),
    ["fanin"] = ("chunk datagrams per second from many clients (127.0.0.x) into one server endpoint, with loss, against a plain socket (args: client counts)", FanInBench.Run),
    ["scale"] = ("devices the console shows at full rate: 8 to 255 simulated devices at ULTRA_LOW 20 frames/s, 64 with one MEDIUM full screen (--max N, --only N, --headless)", ScaleBench.Run),
    ["window"] = ("the console's window (0, 6, 64 + MEDIUM full screen and 255 devices) against a bare Raylib-cs loop, CPU and frame times with ratios, and a 2 s stall at 255 (--csv PATH, --only N, --full-size-decode, --site-key: every chunk sealed and checked)", WindowBench.Run),
    ["plot"] = ("(started by hand, after window) frame time and CPU against devices, console beside the bare loop, as a PNG: --after CSV [--before CSV] --out PNG", WindowPlot.Run),
    ["bare-loop"] = ("(started by window) the bare Raylib-cs reference loop: idle|tiles [WARMUP-S] [MEASURED-S]", BareLoop.Run),
    ["sim-devices"] = ("(started by scale) simulated devices in a process of their own: COUNT SERVER-PORT CLIENT-PORT SERVICE-PORT FPS", SimulatedDevices.Run),
    ["latency"] = ("capture to decoded picture on the console, median and 99th percentile, MEDIUM on loopback, both ends at 60 frames/s", LatencyBench.Run),
    ["latency-device"] = ("(started by latency) the stamped device in a process of its own: SERVER-PORT CLIENT-PORT SERVICE-PORT HOST", LatencyDevice.Run),
    ["capture"] = ("capture plus readback per frame of both encoders in the window host, against a bare render-and-read loop", CaptureBench.Run),
    ["device-frame"] = ("main-thread time per device frame at each profile, window and windowless, against the scene without a stream (filter: profile names)", DeviceFrameBench.Run),
    ["harness"] = ("simulated streams one harness client process sustains at 320x180 10 frames/s, and how many the receiving side decodes (--max N)", HarnessBench.Run),
    ["seal"] = ("site key per chunk: AES-GCM seal and open at ULTRA_LOW, MEDIUM and HIGH, against copying the same bytes and a tag alone, and per frame against gunzip + JPEG decode; then the encode path and the console's receive road keyed beside plain", SealBench.Run),
    ["stream"] = ("frames per second a windowless device delivers to a viewer's decoder on loopback, against its configured rate", StreamRateBench.Run),
};

// The "or" belongs to the pattern, so the length check guards both spellings and an empty command
// line never reaches args[0]. The match is case-sensitive, unlike the lookup of names below.
if (args.Length > 0 && args[0] is "--help" or "-h")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench -- [NAME [ARGS...]]");
    Console.WriteLine("with no NAME every benchmark runs. Names:");
    foreach (var (name, entry) in benchmarks)
        Console.WriteLine($"  {name,-12} {entry.Description}");
    return 0;
}

if (args.Length == 0)
{
    // Each benchmark in a process of its own, so that none measures the heap, threads or windows another left.
    int failed = 0;
    foreach (var (name, entry) in benchmarks)
    {
        // The description's opening words are a switch here, not only help text: rewording them
        // changes what a full run starts. The prefix covers "(started by window)" and also
        // "(started by hand", so plot is left out along with bare-loop, sim-devices and
        // latency-device.
        if (entry.Description.StartsWith("(started by", StringComparison.Ordinal)) continue;
        Console.WriteLine($"== {name}");
        // Without the shell and with no redirection, the child writes to this same console, so its
        // lines land under the heading just printed.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        start.ArgumentList.Add(typeof(CodecsBench).Assembly.Location);
        // Having a name keeps the child out of this loop; otherwise it would start children of its
        // own.
        start.ArgumentList.Add(name);
        using var child = System.Diagnostics.Process.Start(start)!;
        child.WaitForExit();
        // An exception that escapes a benchmark ends its child with a nonzero code. It is counted
        // and the loop goes on, so one failure does not cost the remaining results.
        if (child.ExitCode != 0)
        {
            Console.WriteLine($"{name} ended with exit code {child.ExitCode}");
            failed++;
        }
    }
    return failed == 0 ? 0 : 1;
}

// Names match in any case, so "Codecs" finds "codecs".
if (!benchmarks.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"; --help lists them");
    // 2 means nothing ran, apart from the 1 of a full run with failures.
    return 2;
}
// The name is cut off first: "codecs jpeg" hands over just "jpeg", and a name alone hands over an
// empty array, as in a full run.
chosen.Run(args[1..]);
return 0;
