/*
 * Turns the frame's pointer events, or the polled mouse state when there are none, into steps that
 * update hover, wheel, press, drag and release in that order. Each step hit-tests the tree that
 * Update has just built, so the tree must be current before UpdatePointer runs. The pressed object
 * is remembered in _pressed from press to release, across frames, and the hovered object with its
 * parents in _hoverChain. Release compares the two to decide on a click, which is why hover is
 * updated first.
 */
namespace Engine;

public sealed partial class UiEvents
{
    private void UpdatePointer()
    {
        var events = Input.Events;
        bool anyPointer = false;
        for (int i = 0; i < events.Count && !anyPointer; i++) anyPointer = events[i].IsPointer;
        if (!anyPointer)
        {
            // Still runs a step when the pointer is idle, so hover follows objects that moved,
            // appeared or vanished under it, and a held press keeps sending drags.
            PointerStep(Input.MousePosition, Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButtonUp(MouseButton.Left),
                Input.GetMouseButton(MouseButton.Left), Input.MouseWheel);
            return;
        }
        // In the order they happened, each where it happened: a press and its release within one frame make a
        // click on what was under the pointer then, and two quick clicks make two.
        bool held = _pressed != null;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when e.Button == MouseButton.Left:
                    held = true;
                    PointerStep(e.Position, down: true, up: false, held: true, wheel: 0f);
                    break;
                case InputEventKind.PointerUp when e.Button == MouseButton.Left:
                    held = false;
                    PointerStep(e.Position, down: false, up: true, held: false, wheel: 0f);
                    break;
                case InputEventKind.PointerMove:
                    PointerStep(e.Position, down: false, up: false, held: held, wheel: 0f);
                    break;
                case InputEventKind.Wheel:
                    PointerStep(e.Position, down: false, up: false, held: held, wheel: e.Wheel);
                    break;
            }
        }
    }

    private void PointerStep(System.Numerics.Vector2 p, bool down, bool up, bool held, float wheel)
    {
        var data = new PointerEventData(p, MouseButton.Left);

        var open = OpenDropdown;
        bool overPopup = open != null && open.PopupContains(p);
        // Over an open list the drop-down itself counts as hit, whatever the tree has at that
        // point, since the list is drawn above everything else.
        var hit = overPopup ? _tree.Find(open!.SceneObject) : _tree.HitTest(p);
        Hovered = hit?.Object;
        UpdateHover(hit?.Object, data);
        open?.PopupHover(p, overPopup);

        // The open list gets the wheel first; if it declines, the wheel climbs from the hit object
        // through its parents.
        if (wheel != 0 && !(open != null && overPopup && open.OnScroll(wheel))) Scroll(hit?.Object, wheel);

        if (down)
        {
            if (open != null && !overPopup && !open.Rect.Contains(p.X, p.Y))
            {
                // A press outside an open list only closes it, as on a desktop.
                open.Hide();
                // With no pressed object, the coming release sends neither up nor click to what
                // lies under the list.
                _pressed = null;
            }
            else
            {
                Press(hit?.Object, data);
            }
        }
        // Drags go to the object where the press began, even when the pointer has left it. A press
        // is followed by a drag in its own step, and a release is preceded by one.
        if (_pressed != null && (held || down || up))
        {
            var sel = HandlerSelectable(_pressed);
            if (sel != null) Guard(sel, () => sel.OnPointerDrag(data));
        }
        if (up) Release(data);
    }

    private void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        _nextChain.Clear();
        for (var o = hit; o != null; o = o.Parent) _nextChain.Add(o);
        // Exits run from the innermost object outwards, enters from the outermost inwards. Moving
        // between two children of one panel leaves the panel in both chains, so it gets neither.
        foreach (var o in _hoverChain)
        {
            if (_nextChain.Contains(o)) continue;
            SetHover(o, false, data);
        }
        for (int i = _nextChain.Count - 1; i >= 0; i--)
        {
            var o = _nextChain[i];
            if (_hoverChain.Contains(o)) continue;
            SetHover(o, true, data);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_nextChain);
    }

    private static void SetHover(SceneObject o, bool inside, PointerEventData data)
    {
        if (o.IsDestroyed) return;
        // Iterates over a copy because a notice's handler may add or remove components; the check
        // below skips those destroyed meanwhile.
        foreach (var c in o.Components.ToArray())
        {
            if (c.Destroyed) continue;
            if (c is Selectable s) s.IsHovered = inside && s.IsActiveAndEnabled;
            else if (c is PointerNotices n && n.IsActiveAndEnabled && n.IsPointerInside != inside)
            {
                // Set before raising, so a handler reading IsPointerInside sees the new state.
                n.IsPointerInside = inside;
                Raise(inside ? n.OnPointerEnter : n.OnPointerExit, data);
            }
            else if (c is PointerNotices gone && !inside) gone.IsPointerInside = false;
        }
    }

    /// <summary>The nearest object from <paramref name="hit"/> upwards that takes presses: a control or a pointer notice.</summary>
    private static SceneObject? PressTarget(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            // Only activity counts here, so a control that is active but not interactable still
            // stops the climb and keeps the press from its parents.
            foreach (var c in o.Components)
                if ((c is Selectable || c is PointerNotices) && c.IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>
    /// Looked up afresh for each use, so a control disabled or destroyed in mid-press gets no
    /// further calls.
    /// </summary>
    private static Selectable? HandlerSelectable(SceneObject o)
    {
        if (o.IsDestroyed) return null;
        foreach (var c in o.Components)
            if (c is Selectable s && s.IsActiveAndEnabled) return s;
        return null;
    }

    private void Press(SceneObject? hit, PointerEventData data)
    {
        _pressed = PressTarget(hit);
        if (_pressed == null)
        {
            SetFocus(null);
            return;
        }
        var sel = HandlerSelectable(_pressed);
        // Only the focus depends on IsInteractable; a control that is not interactable drops the
        // focus but still receives OnPointerDown below.
        if (sel != null && sel.IsInteractable)
        {
            if (Focused != sel) SetFocus(sel);
            else FocusFromKeyboard = false;
        }
        else SetFocus(null);
        if (sel != null)
        {
            sel.IsPressed = true;
            Guard(sel, () => sel.OnPointerDown(data));
        }
        foreach (var n in _pressed.GetComponents<PointerNotices>())
        {
            if (!n.IsActiveAndEnabled) continue;
            n.IsPressed = true;
            Raise(n.OnPointerDown, data);
        }
    }

    private void Release(PointerEventData data)
    {
        var target = _pressed;
        // Cleared before any handler runs, so the press is over even if one of them throws.
        _pressed = null;
        if (target == null || target.IsDestroyed) return;
        // The chain includes parents: pressing a button's label and releasing on its icon still
        // clicks the button, while releasing outside it sends only the up.
        bool over = _hoverChain.Contains(target);
        var sel = HandlerSelectable(target);
        if (sel != null)
        {
            sel.IsPressed = false;
            Guard(sel, () => sel.OnPointerUp(data));
        }
        var notices = target.GetComponents<PointerNotices>();
        foreach (var n in notices)
        {
            // A notice enabled after the press has IsPressed false and gets no up without a
            // matching down.
            if (!n.IsActiveAndEnabled || !n.IsPressed) continue;
            n.IsPressed = false;
            Raise(n.OnPointerUp, data);
        }
        if (!over) return;
        if (sel != null) Guard(sel, () => sel.OnPointerClick(data));
        foreach (var n in notices)
            if (n.IsActiveAndEnabled) Raise(n.OnPointerClick, data);
    }

    private static void Scroll(SceneObject? hit, float amount)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var sel = HandlerSelectable(o);
            // A control that returns false passes the wheel on, so an outer one can take it.
            if (sel != null && sel.IsInteractable && sel.OnScroll(amount)) return;
        }
    }

    private static void Guard(Selectable s, Action a)
    {
        // Catching here lets the rest of the step, such as the notices on the same object, go on
        // after a control fails.
        try { a(); }
        catch (Exception e) { Log.Error($"Exception in the pointer handling of {s}: {e}"); }
    }
}
