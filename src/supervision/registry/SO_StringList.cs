using Engine;

namespace Orvane.Supervisor;

/// <summary>A spare list of strings for scene authors.</summary>
public sealed class SO_StringList : SharedAsset
{
    public List<string> Value = new();
}
