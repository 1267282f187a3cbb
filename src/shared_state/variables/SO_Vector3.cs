using System.Numerics;

namespace Orvane.SO.Variables;

/// <summary>A shared vector; a NaN component makes every assignment a change.</summary>
public class SO_Vector3 : SO_Base<Vector3> { }
