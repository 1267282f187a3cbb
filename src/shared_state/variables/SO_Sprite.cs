using Engine;

namespace Orvane.SO.Variables;

/// <summary>A shared reference to a sprite; the same object is the same value.</summary>
public class SO_Sprite : SO_Base<Sprite?> { }
