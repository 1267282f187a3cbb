using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The UI's input pass of one scene, run once per frame by the first canvas, control or pointer
/// notice that ticks: it lays the UI out, finds what the pointer is over, sends enter, exit,
/// down, up and click, keeps the keyboard focus (Tab and Shift+Tab move it; a click on a control
/// takes it, a click elsewhere drops it) and hands the focused control its keys.
/// The left mouse button and the first touch are the pointer. Main thread only.
/// </summary>
public sealed partial class UiEvents
{
    private static readonly ConditionalWeakTable<Scene, UiEvents> All = new();

    private readonly Scene _scene;
    private readonly UiTree _tree = new();
    private readonly List<SceneObject> _hoverChain = new();
    private readonly List<SceneObject> _nextChain = new();
    private int _lastFrame = int.MinValue;
    private SceneObject? _pressed;
    private bool _updating;

    private UiEvents(Scene scene) => _scene = scene;

    public static UiEvents Of(Scene scene) => All.GetValue(scene, s => new UiEvents(s));

    /// <summary>The control that has the keyboard focus.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The focus came from the keyboard, so controls show a focus ring.</summary>
    public bool FocusFromKeyboard { get; private set; }

    /// <summary>The topmost object under the pointer that catches it, or none.</summary>
    public SceneObject? Hovered { get; private set; }

    public bool IsPointerOverUi => Hovered != null;

    /// <summary>The drop-down whose list is open (at most one at a time).</summary>
    public Dropdown? OpenDropdown { get; internal set; }

    /// <summary>Moves the keyboard focus; the control that loses it hears so first (an input field ends its edit).</summary>
    public void SetFocus(Selectable? control, bool byKeyboard = false)
    {
        if (control != null && (!control.IsInteractable || control.Scene != _scene)) control = null;
        var old = Focused;
        if (old == control)
        {
            if (control != null && byKeyboard) FocusFromKeyboard = true;
            return;
        }
        Focused = control;
        FocusFromKeyboard = byKeyboard && control != null;
        if (old != null && old.IsAlive)
        {
            try { old.OnBlur(); }
            catch (Exception e) { Log.Error($"Exception while {old} lost the focus: {e}"); }
        }
        if (control != null && Focused == control)
        {
            try { control.OnFocus(byKeyboard); }
            catch (Exception e) { Log.Error($"Exception while {control} took the focus: {e}"); }
        }
    }

    /// <summary>Runs this frame's pass unless it ran already.</summary>
    public void Update()
    {
        if (_lastFrame == Time.FrameCount || _updating) return;
        _lastFrame = Time.FrameCount;
        _updating = true;
        try
        {
            _tree.Build(_scene);
            if (Focused != null && !Focused.IsInteractable) SetFocus(null);
            if (OpenDropdown != null && (!OpenDropdown.IsInteractable || !OpenDropdown.IsExpanded)) OpenDropdown.Hide();
            UpdatePointer();
            UpdateKeys();
        }
        catch (Exception e)
        {
            Log.Error($"Exception in the UI input pass: {e}");
        }
        finally
        {
            _updating = false;
        }
    }

    private static void Raise(PointerEvent ev, PointerEventData data) => ev.Invoke(data);
}
