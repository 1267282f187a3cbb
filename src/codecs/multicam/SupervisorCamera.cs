using Engine;

namespace Qelvo;

/// <summary>Marks the camera on the same object as one the multi-camera encoder captures.</summary>
public sealed class SupervisorCamera : Component
{
}
