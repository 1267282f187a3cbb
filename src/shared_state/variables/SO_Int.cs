/*
 * Shares an int between components; assigning an equal number announces nothing.
 */
namespace Orvane.SO.Variables;

public class SO_Int : SO_Base<int> { }
