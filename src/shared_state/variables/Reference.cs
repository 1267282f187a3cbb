using Engine;

namespace Orvane.SO.Variables;

/// <summary>A component setting that holds either a constant or a shared value asset.</summary>
[Serializable]
public abstract class Reference
{
    public bool UseConstant = true;
}

/// <summary>
/// The shared part of every reference: <see cref="Value"/> reads and writes the constant or goes
/// through the asset (with its comparison, trace and change event).
/// </summary>
[Serializable]
public abstract class Reference<T, TVariable> : Reference where TVariable : SO_Base<T>
{
    public T ConstantValue = default!;

    /// <summary>Must be set whenever <see cref="Reference.UseConstant"/> is false.</summary>
    public TVariable? Variable;

    protected Reference() { }

    protected Reference(T value)
    {
        UseConstant = true;
        ConstantValue = value;
    }

    public T Value
    {
        get
        {
            if (UseConstant) return ConstantValue;
            if (Variable != null) return Variable.Value;
            ReportMissingVariable();
            return default!;
        }
        set
        {
            if (UseConstant) ConstantValue = value;
            else if (Variable != null) Variable.Value = value;
            else ReportMissingVariable();
        }
    }

    private void ReportMissingVariable() =>
        Log.Error($"{GetType().Name} uses a shared variable but none is set; the value is ignored.");

    public override string ToString() => ValueText.Of(Value);
}
