using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>A shared reference to a scene transform, read and written by the console widgets.</summary>
public class SOTransform : SO_Base<Transform?> { }
