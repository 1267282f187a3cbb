using System.Globalization;
using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>Every frame, writes the quality name of the drop-down's selected entry into a shared text.</summary>
public sealed class DropdownSOString : Component
{
    /// <summary>The qualities the console offers; the value names are the names of "UPDATE_QUALITY_" orders.</summary>
    public enum StreamQuality
    {
        ULTRA_LOW = 0,
        VERY_LOW = 1,
        LOW = 2,
        MEDIUM = 3,
        HIGH = 4,
        VERY_HIGH = 5,
        ULTRA_HIGH = 6,
    }

    public SO_String? m_SOString;

    /// <summary>The drop-down on this object, found at creation.</summary>
    public Dropdown? m_Dropdown;

    protected override void OnCreate()
    {
        m_Dropdown = GetComponent<Dropdown>();
        if (m_Dropdown == null) Log.Warning("DropdownSOString : no drop-down on " + Name);
    }

    protected override void OnTick()
    {
        if (m_SOString == null || m_Dropdown == null) return;
        m_SOString.Value = QualityName(m_Dropdown.Value);
    }

    /// <summary>"ULTRA_LOW" for 0 to "ULTRA_HIGH" for 6; any other index as its decimal digits.</summary>
    public static string QualityName(int index) =>
        Enum.IsDefined(typeof(StreamQuality), index) ? ((StreamQuality)index).ToString() : index.ToString(CultureInfo.InvariantCulture);
}
