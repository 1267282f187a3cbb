using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>Sets a shared flag to <see cref="m_Value"/> when a key goes down (Escape leaving full screen).</summary>
public sealed class SetSOBoolOnKey : Component
{
    public Key m_Key = Key.Escape;

    public SO_Bool? m_SOBool;

    public bool m_Value;

    protected override void OnTick()
    {
        if (m_SOBool != null && Input.GetKeyDown(m_Key)) m_SOBool.Value = m_Value;
    }
}
