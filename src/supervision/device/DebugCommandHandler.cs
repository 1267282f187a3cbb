using System.Globalization;
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Live tuning of the device's encoder by parameter messages ("StreamFPS_15", "StreamResolution_1280_720"): the
/// name before the first "_" picks the setting, the rest is its value. A value that does not parse changes nothing.
/// Numbers are read in the invariant culture, which is also how the console writes them.
/// </summary>
public sealed class DebugCommandHandler : Component
{
    public const string FastModeName = "StreamFastMode";
    public const string GPUReadbackName = "StreamGPUReadback";
    public const string AsyncModeName = "StreamAsyncMode";
    public const string GZipModeName = "StreamGZipMode";
    public const string FPSName = "StreamFPS";
    public const string QualityName = "StreamQuality";
    public const string ResizeName = "StreamResize";
    public const string ResolutionName = "StreamResolution";

    /// <summary>"StreamParity_N": parity chunks at N percent of each frame's chunks, asked by a console from the loss it sees.</summary>
    public const string ParityName = "StreamParity";

    /// <summary>The most parity a console's request sets, in percent.</summary>
    public const float MaxParity = 50f;

    public const float MaxStreamFPS = 60f;
    public const float MaxQuality = 100f;

    /// <summary>
    /// Bounds each side of a tuned capture size: every pixel of a capture is rendered, read back and compressed, and
    /// the message comes from the network, so a wild size must not cost gigabytes.
    /// </summary>
    public const float MaxResolution = 4096f;
    public const string ResizeParseError = "Fail to parse GameViewResize Enum";

    public GameViewEncoderMultiRenderCams? m_GameViewEncoder;

    /// <summary>The device's parity follows the console's "StreamParity_N" ("--parity auto"); otherwise the request is ignored.</summary>
    public bool m_ParityFollowsConsole;

    /// <summary>Main thread: the transport raises its text event there.</summary>
    public void HandleDebugCommand(string debugCommand)
    {
        var encoder = m_GameViewEncoder;
        if (debugCommand == null || encoder == null || !encoder.IsAlive)
            return;
        var pieces = debugCommand.Split('_');
        string? first = pieces.Length > 1 ? pieces[1] : null;
        string? second = pieces.Length > 2 ? pieces[2] : null;

        // Each rule is tried on its own; a text matches every name it starts with.
        if (Starts(debugCommand, FastModeName) && TryBool(first, out var fast))
            encoder.FastMode = fast;
        if (Starts(debugCommand, GPUReadbackName) && TryBool(first, out var readback))
            encoder.EnableGPUReadback = readback;
        if (Starts(debugCommand, AsyncModeName) && TryBool(first, out var async))
            encoder.AsyncMode = async;
        if (Starts(debugCommand, GZipModeName) && TryBool(first, out var gzip))
            encoder.GZipMode = gzip;
        if (Starts(debugCommand, FPSName) && TryNumber(first, out var fps))
            encoder.StreamFPS = Math.Clamp(fps, 0f, MaxStreamFPS);
        if (Starts(debugCommand, QualityName) && TryNumber(first, out var quality))
            encoder.Quality = (int)Math.Clamp(quality, 0f, MaxQuality);
        if (Starts(debugCommand, ResizeName))
        {
            if (TryResize(first, out var resize))
                encoder.Resize = resize;
            else
                Log.Error(ResizeParseError);
        }
        if (m_ParityFollowsConsole && Starts(debugCommand, ParityName) && TryNumber(first, out var parity))
            encoder.ParityPercent = (int)Math.Clamp(parity, 0f, MaxParity);
        if (Starts(debugCommand, ResolutionName) && TryNumber(first, out var x) && TryNumber(second, out var y))
            encoder.Resolution = new Vector2(Math.Clamp(x, 1f, MaxResolution), Math.Clamp(y, 1f, MaxResolution));
    }

    private static bool Starts(string text, string name) => text.StartsWith(name, StringComparison.Ordinal);

    private static bool TryBool(string? text, out bool value) => bool.TryParse(text, out value);

    /// <summary>Decimal text; NaN is refused, since no limit can place it.</summary>
    private static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && !float.IsNaN(value);

    /// <summary>A member name, exactly, or the number of a member; anything else is refused.</summary>
    internal static bool TryResize(string? text, out GameViewResize value)
    {
        value = default;
        if (string.IsNullOrEmpty(text))
            return false;
        foreach (var member in Enum.GetValues<GameViewResize>())
        {
            if (member.ToString() == text)
            {
                value = member;
                return true;
            }
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) &&
            Enum.IsDefined((GameViewResize)number))
        {
            value = (GameViewResize)number;
            return true;
        }
        return false;
    }
}
