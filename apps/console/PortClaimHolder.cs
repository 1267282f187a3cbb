using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>Holds a port claim for as long as the scene object lives.</summary>
internal sealed class PortClaimHolder : Component
{
    public PortClaim? Claim;

    protected override void OnDestroy()
    {
        Claim?.Dispose();
        Claim = null;
    }
}
