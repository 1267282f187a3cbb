using System.Globalization;

namespace Engine;

/// <summary>
/// Typed reading of option values, with the one wording every application's refusals share. Each names
/// where the bad value came from: the option, or the environment variable that gave it.
/// </summary>
public sealed partial class CommandLine
{
    /// <summary>A whole number in min..max; <paramref name="noun"/> says what it is in the refusal ("a port number").</summary>
    public bool TryInt(string name, int min, int max, out int value, out string error, string noun = "a whole number")
    {
        error = string.Empty;
        var text = Get(name);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        var range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "",
            (_, int.MaxValue) => $", {min} or more",
            _ => $" from {min} to {max}",
        };
        error = $"{Origin(name)} must be {noun}{range} (got \"{text}\")";
        return false;
    }

    /// <summary>A finite number in min..max (above min, not at it, with <paramref name="aboveMin"/>).</summary>
    public bool TryFloat(string name, float min, float max, out float value, out string error, string unit = "", bool aboveMin = false)
    {
        error = string.Empty;
        var text = Get(name);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && (aboveMin ? value > min : value >= min) && value <= max)
            return true;
        var low = min.ToString(CultureInfo.InvariantCulture);
        var high = max.ToString(CultureInfo.InvariantCulture) + unit;
        error = aboveMin
            ? $"{Origin(name)} must be above {low} and at most {high} (got \"{text}\")"
            : $"{Origin(name)} must be between {low} and {high} (got \"{text}\")";
        return false;
    }

    /// <summary>on or off (true/false, 1/0, yes/no alike).</summary>
    public bool TrySwitch(string name, out bool value, out string error)
    {
        error = string.Empty;
        var text = Get(name);
        switch (text?.Trim().ToLowerInvariant())
        {
            case "on" or "true" or "1" or "yes": value = true; return true;
            case "off" or "false" or "0" or "no": value = false; return true;
        }
        value = false;
        error = $"{Origin(name)} must be on or off (got \"{text}\")";
        return false;
    }

    /// <summary>One of <paramref name="choices"/>, whatever its case; the choice as listed.</summary>
    public bool TryChoice(string name, IReadOnlyList<string> choices, out string value, out string error)
    {
        error = string.Empty;
        var text = Get(name)?.Trim();
        foreach (var choice in choices)
        {
            if (!string.Equals(choice, text, StringComparison.OrdinalIgnoreCase)) continue;
            value = choice;
            return true;
        }
        value = string.Empty;
        error = $"{Origin(name)} must be {Either(choices)} (got \"{text}\")";
        return false;
    }

    /// <summary>A text that is not empty nor only blanks.</summary>
    public bool TryText(string name, out string value, out string error)
    {
        error = string.Empty;
        value = Get(name) ?? string.Empty;
        if (!string.IsNullOrWhiteSpace(value)) return true;
        error = $"{Origin(name)} must not be empty";
        return false;
    }

    /// <summary>"a, b or c".</summary>
    public static string Either(IReadOnlyList<string> choices) =>
        choices.Count <= 1 ? string.Join("", choices) : string.Join(", ", choices.Take(choices.Count - 1)) + " or " + choices[^1];
}
