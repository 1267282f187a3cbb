using Engine;

namespace Orvane.SO.Variables;

/// <summary>A shared reference to a render material; the same object is the same value.</summary>
public class SO_Material : SO_Base<Material?> { }
