/*
 * While enabled, keeps Response.Invoke registered with a parameterless event; disable removes that
 * same pair.
 */
using Engine;

namespace Orvane.SO.Events;

public class OrvaneEventListener : OrvaneEventBaseListener<string?>
{
    public OrvaneEvent? Event;

    public BoundEvent? Response = new();

    // What enable registered, so disable takes back exactly that even if the fields changed since.
    private OrvaneEvent? m_RegisteredEvent;
    private Action? m_RegisteredCallback;

    protected override void OnEnable()
    {
        // Leaving here keeps both registered fields null, so the matching disable does nothing.
        if (Event == null || Response == null) return;
        m_RegisteredEvent = Event;
        m_RegisteredCallback = Response.Invoke;
        Event.RegisterListener(m_RegisteredCallback);
    }

    protected override void OnDisable()
    {
        if (m_RegisteredEvent == null || m_RegisteredCallback == null) return;
        m_RegisteredEvent.UnregisterListener(m_RegisteredCallback);
        m_RegisteredEvent = null;
        m_RegisteredCallback = null;
    }

    public void OnEventRaised() => OnEventRaised(null);

    /// <summary>
    /// The parameter is dropped because Response takes no argument, and a null Response turns the
    /// call into a no-op.
    /// </summary>
    public override void OnEventRaised(string? parameter) => Response?.Invoke();
}
