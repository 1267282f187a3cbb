/*
 * While enabled, keeps Response.Invoke registered with a vector event, so a raise runs the
 * response directly.
 */
using System.Numerics;

namespace Orvane.SO.Events;

public class OrvaneEventVector3Listener : OrvaneEventBaseListener<Vector3>
{
    public OrvaneEventVector3? Event;

    public EventVector3 Response = new();

    // What enable registered, so disable takes back exactly that even if the fields changed since.
    private OrvaneEventVector3? m_RegisteredEvent;
    private Action<Vector3>? m_RegisteredCallback;

    protected override void OnEnable()
    {
        if (Event == null)
        {
            ReportMissingEvent();
            return;
        }
        // Event and callback are stored together because unregistering needs both: the list that
        // holds the callback and a delegate equal to the one added.
        m_RegisteredEvent = Event;
        m_RegisteredCallback = Response.Invoke;
        Event.RegisterListener(m_RegisteredCallback);
    }

    protected override void OnDisable()
    {
        if (m_RegisteredEvent == null || m_RegisteredCallback == null) return;
        m_RegisteredEvent.UnregisterListener(m_RegisteredCallback);
        // Cleared so that another disable without an enable in between returns early.
        m_RegisteredEvent = null;
        m_RegisteredCallback = null;
    }

    public override void OnEventRaised(Vector3 value) => Response.Invoke(value);
}
