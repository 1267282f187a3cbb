using System.Globalization;
using System.Reflection;
using Scl = System.CommandLine;

namespace Engine;

/// <summary>The help and version texts: one layout for every application, drawn by System.CommandLine's help builder.</summary>
public sealed partial class CommandLine
{
    private readonly List<IReadOnlyList<string>> _sections = new();

    /// <summary>Lines printed as they are after the options (keys, orders, ...).</summary>
    public CommandLine Section(IEnumerable<string> lines)
    {
        _sections.Add(lines.ToArray());
        return this;
    }

    public string HelpText
    {
        get
        {
            foreach (var entry in _entries)
            {
                entry.Option.Description = Explain(entry);
                if (entry.Option is Scl.Option<string[]> valued) valued.HelpName = entry.ValueName;
            }
            // Last in the list, after the application's own options, as the help option is.
            _command.Options.Remove(_version);
            _command.Options.Add(_version);
            using var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
            var help = _command.Parse(["--help"]);
            if (help.Action is Scl.Help.HelpAction action) action.MaxWidth = HelpWidth();
            help.Invoke(new Scl.InvocationConfiguration { Output = text, Error = text });
            var page = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
            page.WriteLine(text.ToString().TrimEnd('\n'));
            foreach (var section in _sections)
            {
                page.WriteLine();
                foreach (var line in section) page.WriteLine(line);
            }
            return page.ToString();
        }
    }

    /// <summary>"App 1.2.3": the application's name and the version of the program that runs.</summary>
    public string VersionText
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly();
            var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly?.GetName().Version?.ToString() ?? "unknown";
            int build = version.IndexOf('+');
            return $"{App} {(build > 0 ? version[..build] : version)}";
        }
    }

    /// <summary>Builds an application's options from a parsed line; null with the reason in <paramref name="error"/>.</summary>
    public delegate T? Reader<T>(CommandLine line, out string error) where T : class;

    /// <summary>
    /// The options that <paramref name="args"/> ask for, or null: with <paramref name="answered"/> set when they ask
    /// for the help or the version instead of a run, or with the reason the line is refused in <paramref name="error"/>.
    /// </summary>
    public T? Read<T>(string[] args, Reader<T> read, out bool answered, out string error) where T : class
    {
        answered = false;
        if (!Parse(args, out error)) return null;
        if (HelpRequested || VersionRequested)
        {
            answered = true;
            return null;
        }
        var options = read(this, out error);
        if (options == null && error.Length == 0) error = "the options do not fit together";
        return options;
    }

    /// <summary>
    /// For an application's start: its options, or null when the run ends here with <paramref name="exitCode"/>,
    /// after the help or the version was printed (0) or the reason a line was refused (2).
    /// </summary>
    public T? Start<T>(string[] args, Reader<T> read, out int exitCode) where T : class
    {
        exitCode = 0;
        var options = Read(args, read, out var answered, out var error);
        if (options != null) return options;
        if (VersionRequested) Console.Out.WriteLine(VersionText);
        else if (answered) Console.Out.Write(HelpText);
        else
        {
            Console.Error.WriteLine($"{App}: {error}");
            Console.Error.WriteLine($"{App}: try --help");
            exitCode = 2;
        }
        return null;
    }

    private static string Explain(Entry entry)
    {
        var text = entry.Help;
        if (entry.Default != null && !entry.IsFlag) text += $" (default: {entry.Default})";
        if (entry.OptionalValue) text += entry.Default != null ? $" ({entry.ValueName} may be left out: {entry.Default})" : $" ({entry.ValueName} may be left out)";
        if (entry.Env != null) text += $" [{entry.Env}]";
        return text;
    }

    // A terminal gets its own width; a pipe or a file, one that every test and log shows alike.
    private static int HelpWidth()
    {
        if (Console.IsOutputRedirected) return 120;
        try { return Math.Max(80, Console.WindowWidth); }
        catch (IOException) { return 120; }
    }

    private static string GuessValueName(string name, string? defaultValue)
    {
        if (name.EndsWith("port", StringComparison.Ordinal)) return "PORT";
        if (name.EndsWith("address", StringComparison.Ordinal) || name.EndsWith("-ip", StringComparison.Ordinal)) return "ADDRESS";
        if (name.EndsWith("-dir", StringComparison.Ordinal)) return "DIR";
        if (name.Contains("file") || name.Contains("log") || name.Contains("screenshot") || name.Contains("script") || name.EndsWith("-map", StringComparison.Ordinal))
            return "FILE";
        if (name.Contains("label")) return "LABEL";
        if (defaultValue is "on" or "off") return "on|off";
        if (double.TryParse(defaultValue, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return "N";
        return "TEXT";
    }
}
