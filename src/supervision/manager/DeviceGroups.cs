using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The operator's groups of devices ("Room A"), by device address: a device is in one group at
/// most, and putting it in another moves it. Kept in "DeviceGroups.txt" beside the custom names
/// file, one "address=group" line per device, written aside and moved over the old file; read
/// tolerantly, a broken line skipped with a log line and the rest kept.
/// </summary>
public sealed class DeviceGroups
{
    public const string FileName = "DeviceGroups.txt";

    public const long MaxFileBytes = 1 << 20;

    public const int MaxGroupNameLength = 64;

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Dictionary<string, string> _groupOf = new(StringComparer.Ordinal);

    public DeviceGroups(string? path = null) => FilePath = path;

    /// <summary>The groups file; null keeps the groups in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Moves on with every change, so views know when to rebuild their lists.</summary>
    public int Version { get; private set; }

    /// <summary>The group names, in the order of their first member.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>();
            foreach (var g in _groupOf.Values)
                if (!names.Contains(g, StringComparer.Ordinal)) names.Add(g);
            return names;
        }
    }

    public string? GroupOf(string ip) => _groupOf.TryGetValue(ip, out var g) ? g : null;

    public bool IsIn(string ip, string group) => _groupOf.TryGetValue(ip, out var g) && string.Equals(g, group, StringComparison.Ordinal);

    public bool Exists(string group) => _groupOf.ContainsValue(group);

    /// <summary>The group name as it is kept: trimmed, without line breaks or "=" (which would break the file), at most 64 characters; null when nothing is left.</summary>
    public static string? CleanName(string? name)
    {
        if (name == null) return null;
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
            if (!char.IsControl(c) && c != '=' && c != '\u2028' && c != '\u2029') sb.Append(c);
        var clean = sb.ToString().Trim();
        if (clean.Length > MaxGroupNameLength) clean = clean[..MaxGroupNameLength].TrimEnd();
        return clean.Length == 0 ? null : clean;
    }

    /// <summary>Puts the devices in the group and saves the file; false when the name is empty or nothing changed.</summary>
    public bool Assign(IEnumerable<string> ips, string? group)
    {
        var name = CleanName(group);
        if (name == null) return false;
        bool changed = false;
        foreach (var ip in ips)
        {
            if (string.IsNullOrEmpty(ip) || IsIn(ip, name)) continue;
            _groupOf.Remove(ip);
            _groupOf[ip] = name;
            changed = true;
        }
        if (!changed) return false;
        Version++;
        Save();
        return true;
    }

    /// <summary>Reads the file; a missing one means no groups.</summary>
    public void Load()
    {
        if (FilePath == null) return;
        string text;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                Log.Warning("Device groups not read from " + FilePath + " : " + info.Length + " bytes, more than " + MaxFileBytes);
                return;
            }
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Log.Warning("Device groups not read from " + FilePath + " : " + e.Message);
            return;
        }
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var reason = TakeLine(line);
            if (reason != null) Log.Warning($"Device groups : line {i + 1} of {FilePath} skipped: {reason}");
        }
        Version++;
    }

    private string? TakeLine(string line)
    {
        int eq = line.IndexOf('=');
        if (eq < 0) return "no \"=\" between address and group";
        var ip = line[..eq].Trim();
        if (!IPAddress.TryParse(ip, out var address) || address.AddressFamily != AddressFamily.InterNetwork || ip.Split('.').Length != 4)
            return "\"" + LogText.Sanitize(ip, 40) + "\" is not an IPv4 address";
        var group = CleanName(line[(eq + 1)..]);
        if (group == null) return "no group name";
        _groupOf.Remove(ip);
        _groupOf[ip] = group;
        return null;
    }

    private void Save()
    {
        if (FilePath == null) return;
        var sb = new StringBuilder();
        foreach (var (ip, group) in _groupOf) sb.Append(ip).Append('=').Append(group).Append('\n');
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Written aside and moved over, so a crash mid-write never leaves half a file.
            var temporary = FilePath + ".tmp";
            File.WriteAllText(temporary, sb.ToString(), Utf8NoMark);
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error("Device groups not written to " + FilePath + " : " + e.Message);
        }
    }
}
