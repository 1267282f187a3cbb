namespace Orvane.TraceLogger;

/// <summary>
/// One per-class switch. Identity is the class name alone, so a set of these holds at most one
/// switch per class and a lookup with <see cref="enabled"/> left at false still finds the stored one.
/// </summary>
[Serializable]
public sealed class ClassTraceDisplayStatus
{
    public string className = string.Empty;
    public bool enabled;

    public ClassTraceDisplayStatus() { }

    public ClassTraceDisplayStatus(string className, bool enabled)
    {
        this.className = className;
        this.enabled = enabled;
    }

    public override bool Equals(object? obj) =>
        obj is ClassTraceDisplayStatus other && string.Equals(className, other.className, StringComparison.Ordinal);

    public override int GetHashCode() => className == null ? 0 : StringComparer.Ordinal.GetHashCode(className);

    public override string ToString() => $"{className} ({(enabled ? "on" : "off")})";
}
