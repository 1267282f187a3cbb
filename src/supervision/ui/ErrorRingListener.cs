using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Like <see cref="ErrorLogMessageListener"/>, but for errors logged on any thread: once a frame,
/// while enabled, it raises <see cref="m_ErrorEvent"/> when <see cref="m_Ring"/> counted errors
/// since the last frame, and on its first frame, so a badge counting from before it started
/// catches up. Put it on an object that stays active, so a hidden badge still hears.
/// </summary>
public sealed class ErrorRingListener : Component
{
    public BoundEvent m_ErrorEvent = new();

    public LogRing m_Ring = Log.Recent;

    private long _seen = -1;

    protected override void OnTick()
    {
        long count = m_Ring.ErrorCount;
        if (count == _seen) return;
        _seen = count;
        m_ErrorEvent.Invoke();
    }
}
