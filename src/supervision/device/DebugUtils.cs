using Engine;

namespace Orvane.Supervisor;

/// <summary>Lets a scene wire any text event to the application log.</summary>
public sealed class DebugUtils : Component
{
    /// <summary>Texts wired here may come from the network: line breaks are escaped so no log line can be forged.</summary>
    public void DebugLog(string text) => Log.Info(LogText.Sanitize(text));
}
