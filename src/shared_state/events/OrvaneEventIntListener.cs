/*
 * While enabled, keeps Response.Invoke registered with an integer event, so a raise runs the
 * response directly.
 */
namespace Orvane.SO.Events;

public class OrvaneEventIntListener : OrvaneEventBaseListener<int>
{
    public OrvaneEventInt? Event;

    public EventInt Response = new();

    // What enable registered, so disable takes back exactly that even if the fields changed since.
    private OrvaneEventInt? m_RegisteredEvent;
    private Action<int>? m_RegisteredCallback;

    protected override void OnEnable()
    {
        if (Event == null)
        {
            ReportMissingEvent();
            return;
        }
        m_RegisteredEvent = Event;
        // Delegates compare by target and method, so a new Response.Invoke taken after Response
        // was replaced would not match this one when unregistering.
        m_RegisteredCallback = Response.Invoke;
        Event.RegisterListener(m_RegisteredCallback);
    }

    protected override void OnDisable()
    {
        // Both are null when enable found no event, which leaves nothing to undo.
        if (m_RegisteredEvent == null || m_RegisteredCallback == null) return;
        m_RegisteredEvent.UnregisterListener(m_RegisteredCallback);
        m_RegisteredEvent = null;
        m_RegisteredCallback = null;
    }

    public override void OnEventRaised(int value) => Response.Invoke(value);
}
