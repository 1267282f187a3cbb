using Engine;

namespace Orvane.Supervisor;

/// <summary>An authoring note on a scene object; it does nothing.</summary>
public sealed class InspectorTextNote : Component
{
    public string m_Text = "This is a text note";
}
