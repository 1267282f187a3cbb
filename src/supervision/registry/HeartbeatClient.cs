using Engine;

namespace Orvane.Supervisor;

/// <summary>A marker that scenes may carry; it has no state and does nothing.</summary>
public sealed class HeartbeatClient : Component { }
