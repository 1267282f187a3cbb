using System.Globalization;
using Engine;

namespace Orvane.Supervisor;

/// <summary>What an XR display reports about its last frames.</summary>
public readonly record struct XrFrameStatistics(float GpuTimeLastFrame, int DroppedFrameCount, int FramePresentCount);

/// <summary>Shows the frame rate and, where the platform reports them, the XR display's frame statistics.</summary>
public sealed class Performance : Component
{
    /// <summary>The platform's XR statistics; null where there are none, and the figures stay 0.</summary>
    public static Func<XrFrameStatistics?> XrStatistics = () => null;

    public Text? m_Text;
    public float m_RefreshFrequency = 0.5f;
    public float m_DeltaTime;
    public int m_FrameCount;
    public float m_TotalGPUFrameTime;

    static Performance()
    {
        EngineState.Resetting += () => XrStatistics = () => null;
    }

    protected override void OnTick()
    {
        if (m_Text == null) return;
        m_DeltaTime += Time.UnscaledDeltaTime;
        m_FrameCount++;
        var xr = XrStatistics();
        if (xr != null) m_TotalGPUFrameTime += xr.Value.GpuTimeLastFrame;
        if (m_DeltaTime <= m_RefreshFrequency) return;

        float fps = m_FrameCount / m_DeltaTime;
        float gpu = m_TotalGPUFrameTime / m_FrameCount;
        m_Text.Value = "fps: " + fps.ToString("F1", CultureInfo.InvariantCulture) +
                       "\ngpuTimeLastFrame: " + gpu.ToString("F1", CultureInfo.InvariantCulture) +
                       "\ndroppedFrameCount: " + (xr?.DroppedFrameCount ?? 0).ToString(CultureInfo.InvariantCulture) +
                       "\nframePresentCount: " + (xr?.FramePresentCount ?? 0).ToString(CultureInfo.InvariantCulture);
        m_FrameCount = 0;
        m_TotalGPUFrameTime = 0f;
        m_DeltaTime -= m_RefreshFrequency;
    }
}
