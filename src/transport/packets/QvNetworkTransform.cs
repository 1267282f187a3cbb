using System.Numerics;

namespace Qelvo;

/// <summary>Last received state of one mirrored scene object.</summary>
public struct QvNetworkTransform
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 localScale;

    public static QvNetworkTransform Identity => new()
    {
        position = Vector3.Zero,
        rotation = Quaternion.Identity,
        localScale = Vector3.One,
    };
}
