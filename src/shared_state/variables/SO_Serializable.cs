using Orvane.SO.Variables;

/// <summary>
/// A shared value that can live across runs in the preferences store, under the asset's name.
/// The stored value is restored silently at enable and written after subscribers have seen a change.
/// </summary>
public abstract class SO_Serializable<T> : SO_Base<T>
{
    public bool m_SaveToPreferences = false;

    public override void Initialize()
    {
        _Value = m_SaveToPreferences && Engine.Preferences.HasKey(Name) ? GetValueFromPreferences() : InitialValue;
    }

    public override void ValueChanged()
    {
        base.ValueChanged();
        if (m_SaveToPreferences) SaveValueToPreferences();
    }

    public abstract T GetValueFromPreferences();

    public abstract void SaveValueToPreferences();
}
