using Engine;

namespace Orvane.Supervisor;

/// <summary>IPs of the devices whose stream transport connection is up.</summary>
public sealed class SO_ConnectedStreamClients : SharedAsset
{
    public ObservableList<string> Value = new();

    public ObservableList<string> Get() => Value;
}
