using System.Text;

namespace Orvane.Supervisor;

/// <summary>
/// Every text the console sends to devices. The first three go to the device supervision service
/// over the TCP command connection; the others go to the application over the stream transport.
/// The product name is the console application's own: the same application runs on the devices.
/// </summary>
public static class SupervisionCommands
{
    public const string StartPrefix = "START_";
    public const string KillPrefix = "KILL_";
    public const string RestartPrefix = "RESTART_";

    /// <summary>Stream transport: the application quits itself (sent with every kill and restart order).</summary>
    public const string Kill = "KILL";

    public const string UpdateQualityPrefix = "UPDATE_QUALITY_";

    /// <summary>The listener's reply to an announcement when no one-shot reply waits for the device.</summary>
    public const string NoReply = "NONE";

    /// <summary>The quality names the console offers, from lowest to highest.</summary>
    public static readonly IReadOnlyList<string> QualityNames =
        ["ULTRA_LOW", "VERY_LOW", "LOW", "MEDIUM", "HIGH", "VERY_HIGH", "ULTRA_HIGH"];

    /// <summary>Quality asked of a device when it goes full screen.</summary>
    public const string FullScreenQuality = "MEDIUM";

    /// <summary>Quality asked of the full-screen device when full screen ends.</summary>
    public const string MosaicQuality = "ULTRA_LOW";

    public static string StartApplication(string productName) => StartPrefix + productName;

    public static string KillApplication(string productName) => KillPrefix + productName;

    public static string RestartApplication(string productName) => RestartPrefix + productName;

    public static string UpdateQuality(string qualityName) => UpdateQualityPrefix + qualityName;

    /// <summary>command + "_" + argument for each argument, in order; the bare command without arguments.</summary>
    public static string Custom(string command, IEnumerable<string>? arguments)
    {
        var sb = new StringBuilder(command);
        if (arguments != null)
            foreach (var a in arguments) sb.Append('_').Append(a);
        return sb.ToString();
    }
}
