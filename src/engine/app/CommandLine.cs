using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Options of an application: each has a long name, an environment variable of the same meaning
/// and a default, and <see cref="HelpText"/> lists them. The command line wins over the environment.
/// </summary>
public sealed class CommandLine
{
    private sealed record Option(string Name, string? Env, string? Default, string Help, bool IsFlag, bool OptionalValue);

    private readonly string _app;
    private readonly string _summary;
    private readonly List<Option> _options = new();
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    public CommandLine(string app, string summary)
    {
        _app = app;
        _summary = summary;
        Flag("help", null, "show this help and exit");
    }

    /// <summary>Words after "--" (or not recognised as options), in order.</summary>
    public List<string> Rest { get; } = new();

    public bool HelpRequested => Has("help");

    public CommandLine Value(string name, string? env, string? defaultValue, string help)
    {
        _options.Add(new Option(name, env, defaultValue, help, false, false));
        return this;
    }

    /// <summary>A flag that may be followed by a value (like "--stream-webcam [N]").</summary>
    public CommandLine FlagWithOptionalValue(string name, string? env, string? defaultValue, string help)
    {
        _options.Add(new Option(name, env, defaultValue, help, true, true));
        return this;
    }

    public CommandLine Flag(string name, string? env, string help)
    {
        _options.Add(new Option(name, env, null, help, true, false));
        return this;
    }

    /// <summary>Reads the arguments; false (with the reason in <paramref name="error"/>) on an unknown option or a missing value.</summary>
    public bool Parse(string[] args, out string error)
    {
        error = string.Empty;
        foreach (var o in _options)
        {
            if (o.Env == null) continue;
            var v = Environment.GetEnvironmentVariable(o.Env);
            if (string.IsNullOrEmpty(v)) continue;
            if (o.IsFlag && !o.OptionalValue) _values[o.Name] = v is "0" or "false" ? null : "1";
            else _values[o.Name] = v;
            if (o.IsFlag && v is "0" or "false") _values.Remove(o.Name);
        }
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--")
            {
                Rest.AddRange(args[(i + 1)..]);
                break;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal) && !(a.StartsWith('-') && a.Length > 1 && !char.IsDigit(a[1])))
            {
                Rest.Add(a);
                continue;
            }
            var name = a.TrimStart('-');
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            var opt = _options.FirstOrDefault(o => o.Name == name);
            if (opt == null)
            {
                error = $"unknown option {a}";
                return false;
            }
            if (opt.IsFlag && !opt.OptionalValue)
            {
                _values[name] = "1";
                continue;
            }
            if (opt.OptionalValue)
            {
                if (inline != null) _values[name] = inline;
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) _values[name] = args[++i];
                else _values[name] = opt.Default ?? "1";
                continue;
            }
            if (inline != null) _values[name] = inline;
            else if (i + 1 < args.Length) _values[name] = args[++i];
            else
            {
                error = $"option {a} needs a value";
                return false;
            }
        }
        return true;
    }

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Get(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        return _options.FirstOrDefault(o => o.Name == name)?.Default;
    }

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

    public string HelpText
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine($"usage: {_app} [options]");
            sb.AppendLine(_summary);
            sb.AppendLine();
            sb.AppendLine("options (each can also come from the environment variable shown):");
            foreach (var o in _options)
            {
                var left = o.IsFlag ? (o.OptionalValue ? $"--{o.Name} [VALUE]" : $"--{o.Name}") : $"--{o.Name} VALUE";
                var def = o.Default != null ? $" (default: {o.Default})" : "";
                var env = o.Env != null ? $" [{o.Env}]" : "";
                sb.AppendLine($"  {left,-28} {o.Help}{def}{env}");
            }
            return sb.ToString();
        }
    }
}
