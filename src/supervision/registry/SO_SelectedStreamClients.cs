using Engine;

namespace Orvane.Supervisor;

/// <summary>The tiles the operator has selected, in selection order.</summary>
public sealed class SO_SelectedStreamClients : SharedAsset
{
    public ObservableList<StreamClient> Value = new();

    public ObservableList<StreamClient> Get() => Value;
}
