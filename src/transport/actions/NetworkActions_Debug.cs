using Engine;

namespace Qelvo;

/// <summary>Copies a text into a UI text element, for binding to the network actions' text events.</summary>
public sealed class NetworkActions_Debug : Component
{
    public Text? DebugText;

    public void Action_TextUpdate(string _value)
    {
        if (DebugText != null) DebugText.Value = _value ?? string.Empty;
    }
}
