namespace Orvane.SO.Variables;

/// <summary>A shared float; assigning the same NaN again is not a change.</summary>
public class SO_Float : SO_Base<float> { }
