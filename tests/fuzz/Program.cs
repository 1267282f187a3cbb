using SharpFuzz;

namespace Orvane.Fuzz;

/// <summary>
/// Fuzz entry point. "Fuzz --list" names the targets; "Fuzz TARGET" runs one under afl-fuzz
/// (out of process, so a hang or a stack overflow is reported rather than fatal); "Fuzz TARGET
/// --replay FILE..." runs saved inputs directly and says which ones show a bug; "Fuzz
/// --write-seeds DIR [TARGET]" writes each target's seeds to DIR/TARGET/.
/// </summary>
internal static class Program
{
    // afl-fuzz hands inputs of at most 1 MiB; anything longer is cut to that.
    private const int MaxInput = 1 << 20;

    private static readonly List<FuzzTarget> Targets =
    [
        .. TransportTargets.All(),
        .. KeyedTransportTargets.All(),
        .. CodecTargets.All(),
        .. ParityTargets.All(),
        .. SupervisionTargets.All(),
        .. ActionTargets.All(),
    ];

    private static int Main(string[] args)
    {
        NoAudioDevice.Install();
        if (Environment.GetEnvironmentVariable("FUZZ_LOG") == "1")
            Engine.Log.MessageReceived += (message, _, level) => Console.WriteLine($"[{level}] {message}");
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: Fuzz --list | TARGET | TARGET --replay FILE... | --write-seeds DIR [TARGET]");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "--list")
        {
            foreach (var t in Targets) Console.WriteLine($"{t.Name,-22} {t.Summary}");
            return 0;
        }
        if (args[0] == "--write-seeds")
            return args.Length < 2 ? Usage("--write-seeds needs a folder") : WriteSeeds(args[1], args.Length > 2 ? args[2] : null);

        var target = Targets.Find(t => t.Name == args[0]);
        if (target == null) return Usage($"no target \"{args[0]}\"; --list names them");
        if (args.Length > 1 && args[1] == "--replay") return Replay(target, args.Skip(2));

        FindingGuard.Install();
        bool ready = false;
        Fuzzer.OutOfProcess.Run(stream =>
        {
            if (!ready)
            {
                target.Setup();
                ready = true;
            }
            try
            {
                FindingGuard.Run(target, ReadInput(stream));
            }
            catch (FuzzFindingException e) when (Environment.GetEnvironmentVariable("FUZZ_FINDINGS_LOG") is { Length: > 0 } log)
            {
                // afl-fuzz keeps the input, not what it broke: the text goes aside for the report.
                File.AppendAllText(log, $"{DateTime.UtcNow:O} {e.Message}\n\n");
                throw;
            }
        });
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("Fuzz: " + problem);
        return 2;
    }

    private static byte[] ReadInput(Stream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while (buffer.Length < MaxInput && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxInput - buffer.Length))) > 0)
            buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    /// <summary>Runs saved inputs in this process; exit 1 when any of them shows a bug.</summary>
    private static int Replay(FuzzTarget target, IEnumerable<string> files)
    {
        FindingGuard.Install();
        target.Setup();
        int bad = 0, count = 0;
        foreach (var file in files.SelectMany(Expand))
        {
            count++;
            try
            {
                FindingGuard.Run(target, File.ReadAllBytes(file));
            }
            catch (Exception e)
            {
                bad++;
                Console.WriteLine($"FINDING {file}\n{e}\n");
            }
        }
        Console.WriteLine($"{target.Name}: {count} inputs replayed, {bad} showed a bug");
        return bad == 0 ? 0 : 1;
    }

    private static IEnumerable<string> Expand(string path) =>
        Directory.Exists(path) ? Directory.GetFiles(path).Where(f => !Path.GetFileName(f).StartsWith('.')).Order() : [path];

    private static int WriteSeeds(string folder, string? only)
    {
        foreach (var t in Targets)
        {
            if (only != null && t.Name != only) continue;
            t.Setup();
            var dir = Path.Combine(folder, t.Name);
            Directory.CreateDirectory(dir);
            foreach (var (name, bytes) in t.Seeds()) File.WriteAllBytes(Path.Combine(dir, name), bytes);
            Console.WriteLine($"{t.Name}: seeds in {dir}");
        }
        return 0;
    }
}
