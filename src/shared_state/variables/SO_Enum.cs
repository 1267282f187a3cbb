namespace Orvane.SO.Variables;

/// <summary>
/// A shared value of any enumeration type, held boxed as <see cref="Enum"/>. Two values are equal
/// only when both type and value match.
/// </summary>
public class SO_Enum : SO_Base<Enum?> { }
