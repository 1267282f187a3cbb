using Orvane.SO.Variables;

namespace Orvane.SO.Conditions;

/// <summary>
/// True while two shared positions are at most <see cref="m_MaxDistance"/> apart. The state is kept
/// in <see cref="m_IsDistanceBelowTreshhold"/> and updated by every evaluation.
/// </summary>
public class SODistanceCheck : Operator
{
    public SO_Vector3? m_FirstPosition;
    public SO_Vector3? m_SecondPosition;
    public float m_MaxDistance;

    /// <summary>The current state, updated by <see cref="CheckDistance"/>.</summary>
    public bool m_IsDistanceBelowTreshhold;

    public override void Initialize()
    {
        if (m_FirstPosition == null || m_SecondPosition == null) return;
        m_FirstPosition.Initialize();
        m_SecondPosition.Initialize();
        Watch(m_FirstPosition, CheckDistance);
        Watch(m_SecondPosition, CheckDistance);
    }

    public override bool Evaluate()
    {
        CheckDistance();
        return m_IsDistanceBelowTreshhold;
    }

    public override void ForceValue(bool value) { }

    /// <summary>
    /// A distance equal to the maximum counts as below; a NaN distance changes nothing. The
    /// announcement re-enters here through Evaluate and finds the state already updated.
    /// </summary>
    public void CheckDistance()
    {
        if (m_FirstPosition == null || m_SecondPosition == null) return;
        var a = m_FirstPosition.Value;
        var b = m_SecondPosition.Value;
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        var d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        if (d <= m_MaxDistance && !m_IsDistanceBelowTreshhold)
        {
            m_IsDistanceBelowTreshhold = true;
            ValueChanged();
        }
        if (d > m_MaxDistance && m_IsDistanceBelowTreshhold)
        {
            m_IsDistanceBelowTreshhold = false;
            ValueChanged();
        }
    }
}
