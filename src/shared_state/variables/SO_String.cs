namespace Orvane.SO.Variables;

/// <summary>A shared text, compared ordinally; null is a value of its own.</summary>
public class SO_String : SO_Base<string?> { }
