using Engine;

namespace Orvane.SO.Variables;

public class SO_Bool : SO_Serializable<bool>
{
    public override bool GetValueFromPreferences() => Preferences.GetInt(Name) != 0;

    // No explicit save: the store writes itself out on its own schedule.
    public override void SaveValueToPreferences() => Preferences.SetInt(Name, _Value ? 1 : 0);

    public void Switch() => Value = !Value;
}
