using System.Globalization;
using Engine;

namespace Orvane.MediaViewer;

/// <summary>What one stream has brought so far, told in its tile's caption: pictures (or sound frames) and when the last came.</summary>
public sealed class StreamMeter : Component
{
    public string m_Title = string.Empty;
    public int m_Label;
    public Label? m_Caption;

    public int Frames { get; private set; }

    /// <summary>Extra words after the count, such as the size of the last picture.</summary>
    public string Detail { get; set; } = string.Empty;

    private double _lastAt = double.NegativeInfinity;

    public void Count()
    {
        Frames++;
        _lastAt = Time.RealtimeSinceStartupAsDouble;
    }

    public string Summary
    {
        get
        {
            var head = m_Title + "   label " + m_Label.ToString(CultureInfo.InvariantCulture) + "   ";
            if (Frames == 0)
                return head + "waiting";
            double age = Time.RealtimeSinceStartupAsDouble - _lastAt;
            var counted = head + Frames.ToString(CultureInfo.InvariantCulture) + " received" + (Detail.Length > 0 ? ", " + Detail : "");
            return age > 2.0 ? counted + string.Create(CultureInfo.InvariantCulture, $", none for {age:0} s") : counted;
        }
    }

    protected override void OnLateTick()
    {
        if (m_Caption != null)
            m_Caption.Text = Summary;
    }
}
