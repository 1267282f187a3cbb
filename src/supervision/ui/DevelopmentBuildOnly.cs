using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>Turns the debug mode on at creation in development builds.</summary>
public sealed class DevelopmentBuildOnly : Component
{
    public SO_Bool? m_DebugMode;

    protected override void OnCreate()
    {
        if (Application.IsDevelopmentBuild && m_DebugMode != null) m_DebugMode.Value = true;
    }
}
