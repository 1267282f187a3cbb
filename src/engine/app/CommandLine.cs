using System.Globalization;
using Scl = System.CommandLine;

namespace Engine;

/// <summary>
/// Options of an application, read by System.CommandLine: each has a long name, an environment variable of the
/// same meaning and a default, and <see cref="HelpText"/> lists them in the one layout every application shares.
/// The command line wins over the environment. "-h", "--help" and "--version" come with every line.
/// </summary>
public sealed partial class CommandLine
{
    /// <summary>Every environment variable of the system's applications starts with it.</summary>
    public const string EnvironmentPrefix = "ORVANE_";

    private sealed class Entry
    {
        public required string Name;
        public required Scl.Option Option;
        public string? Env;
        public string? Default;
        public required string Help;
        public required string ValueName;
        public bool IsFlag;
        public bool OptionalValue;
        public bool PassedThrough;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _origins = new(StringComparer.Ordinal);
    private readonly List<Func<CommandLine, string?>> _checks = new();
    private readonly Scl.Command _command;
    private readonly Scl.Help.HelpOption _help = new() { Description = "show this help and exit" };
    private readonly Scl.Option<bool> _version = new("--version") { Description = "show the version and exit", Arity = Scl.ArgumentArity.Zero };
    private readonly Scl.Argument<string[]> _words = new("words") { Arity = Scl.ArgumentArity.ZeroOrMore, Hidden = true };
    private string? _positionalHint;
    private bool _positionalAllowed;
    private bool _trailingAllowed;

    public CommandLine(string app, string summary)
    {
        App = app;
        _command = new Scl.Command(app, summary + "\nEach option can also come from the environment variable in brackets; the command line wins.")
        {
            _help, _version, _words,
        };
    }

    /// <summary>The application's name, as its usage line and its error lines give it.</summary>
    public string App { get; }

    /// <summary>Words that are no option (with <see cref="Positional"/>) and the words after "--", in order.</summary>
    public List<string> Rest { get; } = new();

    /// <summary>The words after "--" alone (with <see cref="Trailing"/>).</summary>
    public List<string> TrailingWords { get; } = new();

    /// <summary>The options declared with <see cref="PassThrough"/> and their values, as given, the environment's first.</summary>
    public List<string> PassedThrough { get; } = new();

    public bool HelpRequested { get; private set; }

    public bool VersionRequested { get; private set; }

    /// <summary>An option with a value; <paramref name="valueName"/> names it in the help (PORT, FILE, N...), guessed when not given.</summary>
    public CommandLine Value(string name, string? env, string? defaultValue, string help, string? valueName = null) =>
        Add(name, env, defaultValue, help, valueName, isFlag: false, optionalValue: false);

    /// <summary>A flag that may be followed by a value (like "--stream-webcam [N]").</summary>
    public CommandLine FlagWithOptionalValue(string name, string? env, string? defaultValue, string help, string? valueName = null) =>
        Add(name, env, defaultValue, help, valueName, isFlag: true, optionalValue: true);

    public CommandLine Flag(string name, string? env, string help) =>
        Add(name, env, null, help, null, isFlag: true, optionalValue: false);

    /// <summary>
    /// An option read by another part from the raw words (like the harness's "-startPort N"): listed in the help
    /// and handed over in <see cref="PassedThrough"/>, with the word after it when there is one, never refused here.
    /// </summary>
    public CommandLine PassThrough(string alias, string? env, string? defaultValue, string help, string valueName)
    {
        Add(alias, env, defaultValue, help, valueName, isFlag: false, optionalValue: false);
        _entries[^1].PassedThrough = true;
        return this;
    }

    /// <summary>Words that are no option are the application's own (in <see cref="Rest"/>), wherever they stand.</summary>
    public CommandLine Positional()
    {
        _positionalAllowed = true;
        _trailingAllowed = true;
        return this;
    }

    /// <summary>Words after "--" are the application's own; a word before it is refused, with <paramref name="hint"/>.</summary>
    public CommandLine Trailing(string hint)
    {
        _trailingAllowed = true;
        _positionalHint = hint;
        return this;
    }

    /// <summary>
    /// A check run after every successful parse, for options shared by several applications that set
    /// process-wide state: it returns the reason the line is refused, or null.
    /// </summary>
    public CommandLine Check(Func<CommandLine, string?> check)
    {
        _checks.Add(check);
        return this;
    }

    /// <summary>Reads the arguments; false (with the reason in <paramref name="error"/>) on an unknown option or a missing value.</summary>
    public bool Parse(string[] args, out string error)
    {
        error = string.Empty;
        int dashes = Array.IndexOf(args, "--");
        var own = new List<string>(dashes >= 0 ? args[..dashes] : args);
        var trailing = dashes >= 0 ? args[(dashes + 1)..] : Array.Empty<string>();
        TakePassedThrough(own);
        SplitEmptyValues(own);

        var result = _command.Parse(own, new Scl.ParserConfiguration { ResponseFileTokenReplacer = null });
        // Asked for anywhere, even where a value was wanted, the help answers: whoever asks does not know the line yet.
        if (result.Action is Scl.Help.HelpAction || own.Exists(word => _help.Aliases.Contains(word) || word == _help.Name))
        {
            HelpRequested = true;
            return true;
        }
        if (result.GetValue(_version))
        {
            VersionRequested = true;
            return true;
        }
        if (result.Errors.Count > 0)
        {
            error = Describe(result.Errors[0]);
            return false;
        }
        var words = result.GetValue(_words) ?? Array.Empty<string>();
        foreach (var word in words)
        {
            if (LooksLikeOption(word))
            {
                var near = Nearest(word);
                error = $"unknown option {word}" + (near != null ? $" (did you mean {near}?)" : "");
                return false;
            }
        }
        if (words.Length > 0 && !_positionalAllowed)
        {
            error = $"unexpected argument {words[0]}" + (_positionalHint != null ? $" ({_positionalHint})" : "");
            return false;
        }
        if (trailing.Length > 0 && !_trailingAllowed)
        {
            error = $"unexpected argument {trailing[0]}";
            return false;
        }
        Rest.AddRange(words);
        Rest.AddRange(trailing);
        TrailingWords.AddRange(trailing);

        foreach (var entry in _entries)
        {
            if (!entry.PassedThrough) Resolve(entry, result);
        }
        foreach (var check in _checks)
        {
            var reason = check(this);
            if (reason == null) continue;
            error = reason;
            return false;
        }
        return true;
    }

    /// <summary>Given on the command line or in the environment (a flag's "0" or "false" there unsets it).</summary>
    public bool Has(string name) => _values.ContainsKey(name);

    public string? Get(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        return Find(name)?.Default;
    }

    /// <summary>Where an option's value came from, as a reader would look for it: "--name" or its environment variable.</summary>
    public string Origin(string name) => _origins.TryGetValue(name, out var origin) ? origin : "--" + name;

    public int GetInt(string name, int fallback)
    {
        var v = Get(name);
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;
    }

    public float GetFloat(string name, float fallback)
    {
        var v = Get(name);
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;
    }

    private CommandLine Add(string name, string? env, string? defaultValue, string help, string? valueName, bool isFlag, bool optionalValue)
    {
        var alias = name.StartsWith('-') ? name : "--" + name;
        Scl.Option option = isFlag && !optionalValue
            ? new Scl.Option<bool>(alias) { Arity = Scl.ArgumentArity.Zero }
            // Several values at most so that a repeated option is no error: the last one given wins, as it always has.
            : new Scl.Option<string[]>(alias) { Arity = new Scl.ArgumentArity(optionalValue ? 0 : 1, 1 << 16), AllowMultipleArgumentsPerToken = false };
        _command.Options.Add(option);
        _entries.Add(new Entry
        {
            Name = name, Option = option, Env = env, Default = defaultValue, Help = help,
            ValueName = valueName ?? GuessValueName(name, defaultValue), IsFlag = isFlag, OptionalValue = optionalValue,
        });
        return this;
    }

    private Entry? Find(string name)
    {
        foreach (var entry in _entries)
        {
            if (entry.Name == name) return entry;
        }
        return null;
    }

    private void Resolve(Entry entry, Scl.ParseResult result)
    {
        var given = result.GetResult(entry.Option);
        if (given != null && !given.Implicit)
        {
            _origins[entry.Name] = "--" + entry.Name;
            if (entry.IsFlag && !entry.OptionalValue)
            {
                _values[entry.Name] = "1";
                return;
            }
            var values = result.GetValue((Scl.Option<string[]>)entry.Option) ?? Array.Empty<string>();
            _values[entry.Name] = values.Length > 0 ? values[^1] : entry.Default ?? "1";
            return;
        }
        var fromEnvironment = entry.Env != null ? Environment.GetEnvironmentVariable(entry.Env) : null;
        if (string.IsNullOrEmpty(fromEnvironment)) return;
        _origins[entry.Name] = entry.Env!;
        if (entry.IsFlag && fromEnvironment is "0" or "false") return;
        _values[entry.Name] = entry.IsFlag && !entry.OptionalValue ? "1" : fromEnvironment;
    }

    private void TakePassedThrough(List<string> words)
    {
        foreach (var entry in _entries)
        {
            if (!entry.PassedThrough || entry.Env == null) continue;
            var fromEnvironment = Environment.GetEnvironmentVariable(entry.Env);
            if (string.IsNullOrWhiteSpace(fromEnvironment)) continue;
            PassedThrough.Add(entry.Name);
            PassedThrough.Add(fromEnvironment.Trim());
        }
        for (int i = 0; i < words.Count;)
        {
            if (Find(words[i]) is not { PassedThrough: true })
            {
                i++;
                continue;
            }
            int count = Math.Min(2, words.Count - i);
            PassedThrough.AddRange(words.GetRange(i, count));
            words.RemoveRange(i, count);
        }
    }

    // "--product=" gives an empty value, which the application refuses or takes with its own reason.
    private void SplitEmptyValues(List<string> words)
    {
        for (int i = 0; i < words.Count; i++)
        {
            var word = words[i];
            if (word.Length < 4 || !word.EndsWith('=') || !word.StartsWith("--", StringComparison.Ordinal)) continue;
            if (Find(word[2..^1]) is not { IsFlag: false } && Find(word[2..^1]) is not { OptionalValue: true }) continue;
            words[i] = word[..^1];
            words.Insert(i + 1, string.Empty);
        }
    }

    private static string Describe(Scl.Parsing.ParseError error) =>
        error.SymbolResult is Scl.Parsing.OptionResult { Option: var option } && option.Arity.MinimumNumberOfValues > 0
            ? $"option {option.Name} needs a value"
            : error.Message;

    /// <summary>The declared option a mistyped one was most likely meant to be: two edits away at most.</summary>
    private string? Nearest(string word)
    {
        var given = word.Split('=')[0];
        string? best = null;
        int bestDistance = 3;
        foreach (var entry in _entries)
        {
            int distance = Distance(given, entry.Option.Name);
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            best = entry.Option.Name;
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    // A negative number is a value; anything else that starts with a dash was meant as an option.
    private static bool LooksLikeOption(string word) =>
        word.StartsWith("--", StringComparison.Ordinal) || (word.Length > 1 && word[0] == '-' && !char.IsDigit(word[1]) && word[1] != '.');
}
