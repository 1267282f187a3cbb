/*
 * Turns a command text into a method name with an optional typed value, and a typed value back
 * into such a text. TryParse cuts the text at its first comma, then lets the tag in front of the
 * value choose the type and the parser. The Format overloads write the tags that TryParse reads.
 * Both directions use the invariant culture, because a decimal comma from a local culture would be
 * taken for the end of the value.
 */
using System.Globalization;
using System.Numerics;

namespace Qelvo;

/// <summary>
/// A command text: a method name alone, or a name, a comma, a type tag ("(bool)", "(int)",
/// "(float)", "(string)", "(Vector3)") and the value; a vector is x, y and z separated by ":".
/// </summary>
public readonly record struct RpcCommand(string Method, Type? ArgumentType, object? Argument)
{
    /// <summary>
    /// On false, command stays default and error says why; text must not be null. "Move,(int)5,x"
    /// gives Move with the int 5, and ",x" is dropped without an error.
    /// </summary>
    public static bool TryParse(string text, out RpcCommand command, out string? error)
    {
        command = default;
        error = null;
        int comma = text.IndexOf(',');
        if (comma < 0)
        {
            var bare = text.Trim();
            if (bare.Length == 0)
            {
                error = "no method name";
                return false;
            }
            command = new RpcCommand(bare, null, null);
            return true;
        }
        var method = text[..comma].Trim();
        var rest = text[(comma + 1)..];
        if (method.Length == 0)
        {
            error = "no method name";
            return false;
        }
        // A string value runs to the end of the text, commas and all; other values end at the next comma.
        if (rest.StartsWith("(string)", StringComparison.Ordinal))
        {
            // The value is kept untrimmed, so "Say,(string) a, b" yields " a, b". The tag must
            // follow the comma directly: a space before it matches no tag here or below.
            command = new RpcCommand(method, typeof(string), rest["(string)".Length..]);
            return true;
        }
        int next = rest.IndexOf(',');
        var part = next < 0 ? rest : rest[..next];
        // Tag and value must both fit. A value its own parser refuses falls through to the error,
        // since no later tag matches: "(int)2.5" is refused, not read as a float.
        if (TryValue(part, "(bool)", out var v) && bool.TryParse(v, out var b))
            command = new RpcCommand(method, typeof(bool), b);
        else if (TryValue(part, "(int)", out v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            command = new RpcCommand(method, typeof(int), i);
        else if (TryValue(part, "(float)", out v) && TryFloat(v, out var f))
            command = new RpcCommand(method, typeof(float), f);
        else if (TryValue(part, "(Vector3)", out v) && TryVector(v, out var vec))
            command = new RpcCommand(method, typeof(Vector3), vec);
        else
        {
            error = "no readable typed value in \"" + part + "\"";
            return false;
        }
        return true;
    }

    /// <summary>The command text for a value, as the peers send it.</summary>
    public static string Format(string method, int value) => method + ",(int)" + value.ToString(CultureInfo.InvariantCulture);

    public static string Format(string method, float value) => method + ",(float)" + value.ToString(CultureInfo.InvariantCulture);

    public static string Format(string method, bool value) => method + ",(bool)" + (value ? "True" : "False");

    /// <summary>
    /// The value needs no escaping because TryParse takes it to the end of the text, but a comma in
    /// method would end the name early.
    /// </summary>
    public static string Format(string method, string value) => method + ",(string)" + value;

    /// <summary>
    /// Colons part the components because a comma would end the value: (1, 2.5, -3) becomes
    /// "(Vector3)1:2.5:-3".
    /// </summary>
    public static string Format(string method, Vector3 value) =>
        method + ",(Vector3)" + string.Join(":", value.X.ToString(CultureInfo.InvariantCulture),
            value.Y.ToString(CultureInfo.InvariantCulture), value.Z.ToString(CultureInfo.InvariantCulture));

    private static bool TryValue(string part, string tag, out string value)
    {
        value = string.Empty;
        if (!part.StartsWith(tag, StringComparison.Ordinal)) return false;
        value = part[tag.Length..].Trim();
        return true;
    }

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Needs exactly three readable numbers: "1:2" and "1:2:" both fail and leave value at zero.
    /// </summary>
    private static bool TryVector(string text, out Vector3 value)
    {
        value = default;
        var parts = text.Split(':');
        if (parts.Length != 3 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y) || !TryFloat(parts[2], out var z))
            return false;
        value = new Vector3(x, y, z);
        return true;
    }
}
