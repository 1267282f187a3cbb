using Engine;

namespace Orvane.Supervisor;

/// <summary>The device-to-port map, as last loaded by the configuration registry.</summary>
public sealed class SO_SupervisionConfigurations : SharedAsset
{
    public List<StreamClientConfig> m_SupervisionConfigurations = new();
}
