using System.Globalization;

namespace Orvane.SO.Variables;

/// <summary>
/// The text a value shows in trace lines. Numbers and vectors use the invariant culture so a
/// trace reads the same on every device; a missing value shows as nothing.
/// </summary>
public static class ValueText
{
    public static string Of<T>(T value) => value switch
    {
        null => string.Empty,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
