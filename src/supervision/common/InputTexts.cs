using System.Globalization;
using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The texts that carry an operator's pointer and keys to a device over the stream transport, one per event:
/// "INPUT_POINTER_DOWN_X_Y", "INPUT_POINTER_MOVE_X_Y", "INPUT_POINTER_UP_X_Y" (X, Y: fractions of the picture from
/// its top-left corner, a dot and four decimals, 0.0000 to 1.0000), "INPUT_WHEEL_D" (D: signed wheel steps),
/// "INPUT_KEY_DOWN_NAME", "INPUT_KEY_UP_NAME" (the engine's key name) and "INPUT_TEXT_T" (the typed text).
/// Written and read here only; a text that does not read back exactly is refused, with the reason.
/// </summary>
public static class InputTexts
{
    public const string Prefix = "INPUT_";
    public const string PointerDown = "INPUT_POINTER_DOWN_";
    public const string PointerMove = "INPUT_POINTER_MOVE_";
    public const string PointerUp = "INPUT_POINTER_UP_";
    public const string Wheel = "INPUT_WHEEL_";
    public const string KeyDown = "INPUT_KEY_DOWN_";
    public const string KeyUp = "INPUT_KEY_UP_";
    public const string Text = "INPUT_TEXT_";

    /// <summary>Longest input text taken; longer ones are refused before anything else is looked at.</summary>
    public const int MaxLength = 256;

    /// <summary>Largest wheel move one text may carry, in steps either way.</summary>
    public const float MaxWheelSteps = 100f;

    public static bool IsInputText(string? text) => text != null && text.StartsWith(Prefix, StringComparison.Ordinal);

    public static string Pointer(InputEventKind kind, Vector2 fraction)
    {
        var head = kind switch
        {
            InputEventKind.PointerDown => PointerDown,
            InputEventKind.PointerUp => PointerUp,
            InputEventKind.PointerMove => PointerMove,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a pointer transition"),
        };
        return head + Fraction(fraction.X) + "_" + Fraction(fraction.Y);
    }

    public static string WheelSteps(float steps) => Wheel + steps.ToString("0.###", CultureInfo.InvariantCulture);

    public static string Key(InputEventKind kind, Key key) =>
        (kind == InputEventKind.KeyDown ? KeyDown : kind == InputEventKind.KeyUp ? KeyUp
            : throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a key transition")) + key;

    public static string Typed(string text) => Text + text;

    private static string Fraction(float f) => Math.Clamp(f, 0f, 1f).ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads one input text. Pointer events come back with <see cref="InputEvent.Position"/> holding the fractions
    /// (the receiver maps them to its screen); other kinds carry no position.
    /// </summary>
    public static bool TryParse(string? text, out InputEvent e, out string problem)
    {
        e = default;
        problem = string.Empty;
        if (text == null || !text.StartsWith(Prefix, StringComparison.Ordinal)) return Fail("not an input text", out problem);
        if (text.Length > MaxLength) return Fail($"longer than {MaxLength} characters", out problem);
        if (text.StartsWith(PointerDown, StringComparison.Ordinal)) return TryPointer(text[PointerDown.Length..], InputEventKind.PointerDown, out e, out problem);
        if (text.StartsWith(PointerMove, StringComparison.Ordinal)) return TryPointer(text[PointerMove.Length..], InputEventKind.PointerMove, out e, out problem);
        if (text.StartsWith(PointerUp, StringComparison.Ordinal)) return TryPointer(text[PointerUp.Length..], InputEventKind.PointerUp, out e, out problem);
        if (text.StartsWith(KeyDown, StringComparison.Ordinal)) return TryKey(text[KeyDown.Length..], InputEventKind.KeyDown, out e, out problem);
        if (text.StartsWith(KeyUp, StringComparison.Ordinal)) return TryKey(text[KeyUp.Length..], InputEventKind.KeyUp, out e, out problem);
        if (text.StartsWith(Wheel, StringComparison.Ordinal))
        {
            var d = text[Wheel.Length..];
            if (!IsDecimal(d) || !float.TryParse(d, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var steps))
                return Fail("wheel steps are not a decimal", out problem);
            if (!float.IsFinite(steps) || Math.Abs(steps) > MaxWheelSteps) return Fail($"wheel steps beyond ±{MaxWheelSteps}", out problem);
            e = new InputEvent(InputEventKind.Wheel, default, Wheel: steps);
            return true;
        }
        if (text.StartsWith(Text, StringComparison.Ordinal))
        {
            var typed = text[Text.Length..];
            if (typed.Length == 0) return Fail("no text", out problem);
            foreach (var c in typed)
                if (char.IsControl(c)) return Fail("a control character in the text", out problem);
            e = InputEvent.Typed(typed);
            return true;
        }
        return Fail("unknown input kind", out problem);
    }

    private static bool TryPointer(string rest, InputEventKind kind, out InputEvent e, out string problem)
    {
        e = default;
        int split = rest.IndexOf('_');
        if (split < 0 || !TryFraction(rest[..split], out var x) || !TryFraction(rest[(split + 1)..], out var y))
            return Fail("the position is not two fractions 0.0000 to 1.0000", out problem);
        problem = string.Empty;
        e = new InputEvent(kind, new Vector2(x, y));
        return true;
    }

    // Exactly a digit, a dot and four digits, and within [0, 1]: anything else was not written by a console.
    private static bool TryFraction(string s, out float value)
    {
        value = 0f;
        if (s.Length != 6 || s[1] != '.' || (s[0] != '0' && s[0] != '1')) return false;
        for (int i = 2; i < 6; i++)
            if (s[i] is < '0' or > '9') return false;
        value = float.Parse(s, CultureInfo.InvariantCulture);
        return value <= 1f;
    }

    private static bool TryKey(string name, InputEventKind kind, out InputEvent e, out string problem)
    {
        e = default;
        // Names only: a number would parse as a key code.
        if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, ignoreCase: false, out var key) ||
            key == Engine.Key.None || !Enum.IsDefined(key))
            return Fail($"unknown key \"{LogText.Sanitize(name, 24)}\"", out problem);
        problem = string.Empty;
        e = new InputEvent(kind, default, Key: key);
        return true;
    }

    private static bool IsDecimal(string s)
    {
        if (s.Length == 0 || s.Length > 16) return false;
        int i = s[0] is '-' or '+' ? 1 : 0;
        bool digit = false, dot = false;
        for (; i < s.Length; i++)
        {
            if (s[i] is >= '0' and <= '9') digit = true;
            else if (s[i] == '.' && !dot) dot = true;
            else return false;
        }
        return digit;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
