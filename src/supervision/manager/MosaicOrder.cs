using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orvane.Supervisor;

/// <summary>How the mosaic orders its tiles; the number is what the preferences store keeps.</summary>
public enum MosaicSort
{
    /// <summary>The order the tiles were made in: the network map's order, then arrivals.</summary>
    Arrival = 0,
    Name = 1,
    Address = 2,
    /// <summary>Devices with a problem first.</summary>
    Status = 3,
}

/// <summary>What a tile tells the operator about its device, worst first: the order of a sort by status.</summary>
public enum TileHealth
{
    /// <summary>Expected by the network map but not registered.</summary>
    Offline = 0,
    /// <summary>Registered but its command connection is not open, or not registered at all.</summary>
    ConnectionError = 1,
    Killed = 2,
    /// <summary>Registered, connected, but no stream.</summary>
    NoPicture = 3,
    Streaming = 4,
}

/// <summary>One tile as the filter and the sort see it.</summary>
public readonly record struct MosaicEntry(string IP, string Name, TileHealth Health, int Arrival);

/// <summary>The filter and the orders of the mosaic, apart from any scene so they can be checked as tables.</summary>
public static class MosaicOrder
{
    public static readonly string[] SortNames = ["arrival", "name", "address", "status"];

    /// <summary>True when the filter is empty or the shown name or the address contains it, whatever the case.</summary>
    public static bool Matches(string? shownName, string? ip, string? filter)
    {
        if (string.IsNullOrWhiteSpace(filter)) return true;
        var text = filter.Trim();
        return (shownName ?? string.Empty).Contains(text, StringComparison.OrdinalIgnoreCase)
            || (ip ?? string.Empty).Contains(text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Numeric order of dotted IPv4 addresses (127.0.0.9 before 127.0.0.10); other texts after them, in text order.</summary>
    public static int CompareAddresses(string? a, string? b)
    {
        bool pa = TryNumber(a, out var na), pb = TryNumber(b, out var nb);
        if (pa && pb) return na.CompareTo(nb);
        if (pa != pb) return pa ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    /// <summary>Sorts in place; ties fall back to address order, then to arrival, so the order never flickers.</summary>
    public static void Sort(List<MosaicEntry> entries, MosaicSort sort)
    {
        Comparison<MosaicEntry> primary = sort switch
        {
            MosaicSort.Name => (x, y) => string.Compare(x.Name, y.Name, StringComparison.OrdinalIgnoreCase),
            MosaicSort.Address => (_, _) => 0,
            MosaicSort.Status => (x, y) => x.Health.CompareTo(y.Health),
            _ => (x, y) => x.Arrival.CompareTo(y.Arrival),
        };
        entries.Sort((x, y) =>
        {
            int c = primary(x, y);
            if (c == 0 && sort != MosaicSort.Arrival) c = CompareAddresses(x.IP, y.IP);
            return c != 0 ? c : x.Arrival.CompareTo(y.Arrival);
        });
    }

    public static bool TryParseSort(string? text, out MosaicSort sort)
    {
        for (int i = 0; i < SortNames.Length; i++)
        {
            if (!string.Equals(SortNames[i], text, StringComparison.OrdinalIgnoreCase)) continue;
            sort = (MosaicSort)i;
            return true;
        }
        sort = MosaicSort.Arrival;
        return false;
    }

    public static string NameOf(MosaicSort sort) => (uint)sort < (uint)SortNames.Length ? SortNames[(int)sort] : SortNames[0];

    private static bool TryNumber(string? ip, out uint number)
    {
        number = 0;
        if (string.IsNullOrEmpty(ip) || ip.Split('.').Length != 4) return false;
        if (!IPAddress.TryParse(ip, out var address) || address.AddressFamily != AddressFamily.InterNetwork) return false;
        var bytes = address.GetAddressBytes();
        number = (uint)bytes[0] << 24 | (uint)bytes[1] << 16 | (uint)bytes[2] << 8 | bytes[3];
        return true;
    }

    /// <summary>"12 s", "3 min", "2 h": how long ago, for a tile's status line.</summary>
    public static string Ago(double seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        if (seconds < 60) return ((int)seconds).ToString(CultureInfo.InvariantCulture) + " s";
        if (seconds < 3600) return ((int)(seconds / 60)).ToString(CultureInfo.InvariantCulture) + " min";
        return ((int)(seconds / 3600)).ToString(CultureInfo.InvariantCulture) + " h";
    }
}
