using Engine;

namespace Orvane.SO.Variables;

/// <summary>A shared colour; components compare like floats, so NaN equals NaN.</summary>
public class SO_Color : SO_Base<Color> { }
