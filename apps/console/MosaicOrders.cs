using System.Globalization;
using System.Text;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>
/// The script orders of the mosaic bar, carried out through its controls, and the listing of the
/// tiles that lets a script see what the wall shows without reading pixels.
/// </summary>
internal static class MosaicOrders
{
    /// <summary>Carries out one order; the reason it could not, or null.</summary>
    public static string? Order(ConsoleParts parts, string[] words)
    {
        var bar = parts.MosaicBar;
        // Names and search texts may hold spaces: the order takes the rest of the line.
        var rest = string.Join(' ', words, 1, words.Length - 1);
        switch (words[0])
        {
            case "filter":
                bar.Search.Text = rest;
                bar.View.Arrange();
                return null;
            case "sort":
                if (words.Length != 2 || !MosaicOrder.TryParseSort(words[1], out var sort))
                    return "sort takes one of " + string.Join(", ", MosaicOrder.SortNames);
                bar.Sort.Value = (int)sort;
                bar.View.Arrange();
                return null;
            case "group":
                if (DeviceGroups.CleanName(rest) == null) return "group takes a group name";
                bar.GroupName.Text = rest;
                if (!ConsoleScene.PutSelectedInGroup(parts.Manager, bar.Groups, rest)) return "no device is selected";
                return null;
            case "show-group":
            {
                if (rest.Length == 0) return "show-group takes a group name or all";
                bar.State?.RefreshGroups();
                if (rest == "all")
                {
                    bar.ShowGroup.Value = 0;
                    bar.View.ShownGroup = null;
                }
                else
                {
                    var name = DeviceGroups.CleanName(rest);
                    if (name == null || !bar.Groups.Exists(name)) return "no group " + rest;
                    bar.View.ShownGroup = name;
                    int index = -1;
                    for (int i = 0; i < bar.ShowGroup.Options.Count; i++)
                        if (bar.ShowGroup.Options[i].Text == name) index = i;
                    if (index > 0) bar.ShowGroup.SetValueWithoutNotify(index);
                }
                bar.View.Arrange();
                return null;
            }
            case "tiles":
                if (words.Length != 1) return "tiles takes 0 arguments";
                bar.View.Arrange();
                System.Console.Out.Write(Listing(parts));
                System.Console.Out.Flush();
                return null;
            default:
                return "not an order (see --help)";
        }
    }

    /// <summary>"Tile : ADDRESS [NAME] STATUS shown|hidden online|offline FPS", one line per tile in mosaic order.</summary>
    public static string Listing(ConsoleParts parts)
    {
        var manager = parts.Manager;
        var view = parts.MosaicBar.View;
        var sb = new StringBuilder();
        foreach (var entry in view.Order)
        {
            if (!manager.m_StreamClients.TryGetValue(entry.IP, out var record) || record.m_StreamTile == null) continue;
            var meter = record.m_StreamTile.GetComponent<StreamRateMeter>();
            float fps = meter?.FramesPerSecond ?? 0f;
            sb.Append("Tile : ").Append(entry.IP)
                .Append(" [").Append(entry.Name).Append("] ")
                .Append(StatusWord(manager, entry.IP)).Append(' ')
                .Append(view.IsShown(entry.IP) ? "shown" : "hidden").Append(' ')
                .Append(manager.IsOnline(entry.IP) ? "online" : "offline").Append(' ')
                .Append(fps.ToString("0.0", CultureInfo.InvariantCulture))
                .Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>One word for what the tile tells: the last order's status while the device does not stream.</summary>
    private static string StatusWord(SupervisionManager manager, string ip)
    {
        var health = MosaicView.HealthOf(manager, ip);
        switch (health)
        {
            case TileHealth.Offline: return "OFFLINE";
            case TileHealth.Streaming: return "STREAMING";
        }
        var statuses = manager.m_SupervisorServiceClients?.m_ClientStatus;
        if (manager.m_SupervisorServiceClients?.m_Clients?.ContainsKey(ip) != true) return "NOT_REGISTERED";
        return statuses != null && statuses.TryGetValue(ip, out var s) ? s.ToString() : SupervisionClientStatus.IDLE.ToString();
    }
}
