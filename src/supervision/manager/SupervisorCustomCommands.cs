using System.Globalization;
using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>
/// A named custom command whose arguments are the current values of shared integers, sent by the
/// supervision manager to the full-screen device or to the selected devices.
/// </summary>
public sealed class SupervisorCustomCommands : Component
{
    public SupervisionManager? m_SupervisionManager;

    public string m_CommandName = string.Empty;

    public SO_Int?[] m_Parameters = Array.Empty<SO_Int?>();

    public void SendCustomCommand()
    {
        if (m_SupervisionManager == null || !m_SupervisionManager.IsAlive)
        {
            Log.Warning("SupervisorCustomCommands : no supervision manager, \"" + m_CommandName + "\" not sent");
            return;
        }
        var parameters = m_Parameters ?? Array.Empty<SO_Int?>();
        var arguments = new string[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            // A missing asset still holds its place, so the device reads the others at their positions.
            arguments[i] = (parameters[i]?.Value ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        m_SupervisionManager.SendCustomCommand(m_CommandName ?? string.Empty, arguments);
    }
}
