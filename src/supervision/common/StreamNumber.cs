using System.Globalization;

namespace Orvane.Supervisor;

/// <summary>A device's stream number: the last number of its dotted IPv4 address plus 40000.</summary>
public static class StreamNumber
{
    public const int Base = 40000;

    /// <summary>False for text that is not four dot-separated numbers with a last number of 0 to 255.</summary>
    public static bool TryFromIP(string? ip, out int number)
    {
        number = 0;
        if (string.IsNullOrEmpty(ip)) return false;
        var parts = ip.Split('.');
        if (parts.Length != 4) return false;
        if (!int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last > 255) return false;
        number = Base + last;
        return true;
    }
}
