using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>
/// Makes an order button interactable only when its order makes sense for the selection: it
/// looks again at every change of the selection, of the streaming devices and of full screen.
/// </summary>
public sealed class SupervisorButton : Component
{
    public enum ENABLED_CONDITION
    {
        /// <summary>Something is selected and every selected device streams.</summary>
        ALL_CLIENTS_CONNECTED = 0,
        /// <summary>Something is selected and no selected device streams.</summary>
        NO_CLIENT_CONNECTED = 1,
        /// <summary>Something is selected and at least one selected device streams.</summary>
        SOME_CLIENT_CONNECTED = 2,
        /// <summary>Full screen is on.</summary>
        FULLSCREEN = 3,
        /// <summary>Something is selected.</summary>
        NONE = 4,
    }

    public SO_SelectedStreamClients? m_SelectedStreamClients;

    public SO_ConnectedStreamClients? m_ConnectedStreamClients;

    public SO_Bool? m_Fullscreen;

    public ENABLED_CONDITION m_EnabledCondition = ENABLED_CONDITION.NONE;

    /// <summary>
    /// When set, a selected tile the mosaic hides counts for nothing, as orders skip it: a filtered
    /// wall whose selected tiles are all hidden has nothing to order.
    /// </summary>
    public MosaicView? m_View;

    /// <summary>The button on this object, found when the component starts.</summary>
    public Button? m_Button;

    // The lists subscribed to, kept so that the same ones are left even if the fields change.
    private ObservableList<StreamClient>? _selection;
    private ObservableList<string>? _connected;
    private SO_Bool? _fullscreen;
    private MosaicView? _view;

    protected override void OnStart()
    {
        m_Button = GetComponent<Button>();
        if (m_Button == null) Log.Warning("SupervisorButton : no button on " + Name);
        _selection = m_SelectedStreamClients?.Value;
        _connected = m_ConnectedStreamClients?.Value;
        _fullscreen = m_Fullscreen;
        _view = m_View;
        if (_selection != null) _selection.OnListChange += SetInteractable;
        if (_connected != null) _connected.OnListChange += SetInteractable;
        if (_fullscreen != null) _fullscreen.OnValueChanged += SetInteractable;
        if (_view != null) _view.ShownChanged += SetInteractable;
        SetInteractable();
    }

    protected override void OnDestroy()
    {
        if (_selection != null) _selection.OnListChange -= SetInteractable;
        if (_connected != null) _connected.OnListChange -= SetInteractable;
        if (_fullscreen != null) _fullscreen.OnValueChanged -= SetInteractable;
        if (_view != null) _view.ShownChanged -= SetInteractable;
        _view = null;
        _selection = null;
        _connected = null;
        _fullscreen = null;
    }

    /// <summary>The selected records whose device streams.</summary>
    public int ConnectionClientsCount()
    {
        var selection = m_SelectedStreamClients?.Value;
        var connected = m_ConnectedStreamClients?.Value;
        if (selection == null || connected == null) return 0;
        int count = 0;
        foreach (var record in selection)
            if (Counts(record) && record.m_IP != null && connected.Contains(record.m_IP)) count++;
        return count;
    }

    /// <summary>The selected records an order would go to.</summary>
    public int SelectedClientsCount()
    {
        var selection = m_SelectedStreamClients?.Value;
        if (selection == null) return 0;
        if (m_View == null) return selection.Count;
        int count = 0;
        foreach (var record in selection)
            if (Counts(record)) count++;
        return count;
    }

    private bool Counts(StreamClient record) => m_View == null || SupervisionManager.IsShown(record);

    public void SetInteractable()
    {
        if (m_Button == null) return;
        m_Button.Interactable = IsInteractableFor(m_EnabledCondition, SelectedClientsCount(), ConnectionClientsCount(), m_Fullscreen?.Value ?? false);
    }

    /// <summary>The rule of each condition, with n selected records of which c stream.</summary>
    public static bool IsInteractableFor(ENABLED_CONDITION condition, int n, int c, bool fullscreen) => condition switch
    {
        ENABLED_CONDITION.ALL_CLIENTS_CONNECTED => n > 0 && c == n,
        ENABLED_CONDITION.NO_CLIENT_CONNECTED => n > 0 && c == 0,
        ENABLED_CONDITION.SOME_CLIENT_CONNECTED => n > 0 && c > 0,
        ENABLED_CONDITION.FULLSCREEN => fullscreen,
        ENABLED_CONDITION.NONE => n > 0,
        _ => false,
    };
}
