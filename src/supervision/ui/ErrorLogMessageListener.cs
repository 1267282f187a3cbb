using Engine;

namespace Orvane.Supervisor;

/// <summary>While enabled, raises <see cref="m_ErrorEvent"/> for every error logged on the main thread.</summary>
public sealed class ErrorLogMessageListener : Component
{
    public BoundEvent m_ErrorEvent = new();

    // An error logged by a listener (or by the event for a failing listener) must not raise the event again, endlessly.
    private bool _raising;

    protected override void OnEnable() => Log.MessageReceived += OnMessage;

    protected override void OnDisable() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogLevel level)
    {
        // Listeners touch scene objects, so lines logged by workers are not theirs to see.
        if (level < LogLevel.Error || !MainThread.IsCurrent || _raising) return;
        _raising = true;
        try { m_ErrorEvent.Invoke(); }
        finally { _raising = false; }
    }
}
