using System.Numerics;

namespace Engine;

/// <summary>
/// Input that comes from elsewhere (a remote operator) mixed into the host's own, so that every reader (the UI,
/// the view controls, the touch markers) takes it as local input: its pointer is the left mouse button and one
/// more finger on the screen, its keys and text are keys and text. Events injected during a frame count from the
/// next one, in the order they were injected. <see cref="Install"/> puts it in front of the current source.
/// Main thread only.
/// </summary>
public sealed class InjectedInput : IInputSource
{
    /// <summary>The finger id the injected pointer has among the touches; far above what a screen reports.</summary>
    public const int FingerId = 1000;

    private readonly InputEvents _events = new();
    private readonly List<InputEvent> _merged = new();
    private int _frame = int.MinValue;
    private bool _pointerThisFrame;
    private bool _fingerListed;
    private Touch? _finger;

    public InjectedInput(IInputSource inner) => Inner = inner;

    /// <summary>The host's own input.</summary>
    public IInputSource Inner { get; }

    /// <summary>Puts an injector in front of <see cref="Input.Source"/>, or returns the one already there.</summary>
    public static InjectedInput Install()
    {
        if (Input.Source is InjectedInput existing) return existing;
        var injected = new InjectedInput(Input.Source);
        Input.Source = injected;
        return injected;
    }

    public void Inject(InputEvent e) => _events.Record(e);

    /// <summary>
    /// Lets go of every injected button and key at the next frame (the sender went away). The pointer comes up off
    /// the screen, so a press the sender never finished clicks nothing.
    /// </summary>
    public void ReleaseAll() => _events.ReleaseAll(new Vector2(-1f, -1f));

    private void Roll()
    {
        int now = Time.FrameCount;
        if (now == _frame) return;
        _frame = now;
        _events.BeginFrame();
        _merged.Clear();
        _merged.AddRange(Inner.Events);
        _merged.AddRange(_events.Frame);
        _pointerThisFrame = false;
        foreach (var e in _events.Frame) _pointerThisFrame |= e.IsPointer;
        UpdateFinger();
    }

    // The finger follows the injected left button: begun on the frame it went down (even when it also came up in
    // that frame), then moved or stationary while held, listed once more as ended after it came up.
    private void UpdateFinger()
    {
        var at = _events.Position;
        if (_events.GetMouseButtonDown(MouseButton.Left))
        {
            _finger = new Touch(FingerId, at, Vector2.Zero, TouchPhase.Began);
            _fingerListed = true;
        }
        else if (_fingerListed && _events.GetMouseButton(MouseButton.Left) && _finger is { } last)
        {
            var delta = at - last.Position;
            _finger = new Touch(FingerId, at, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        else if (_fingerListed)
        {
            _finger = new Touch(FingerId, at, Vector2.Zero, TouchPhase.Ended);
            _fingerListed = false;
        }
        else _finger = null;
    }

    public IReadOnlyList<InputEvent> Events
    {
        get
        {
            Roll();
            return _merged;
        }
    }

    public bool GetKey(Key key) { Roll(); return Inner.GetKey(key) || _events.GetKey(key); }

    public bool GetKeyDown(Key key) { Roll(); return Inner.GetKeyDown(key) || _events.GetKeyDown(key); }

    public bool GetKeyUp(Key key) { Roll(); return Inner.GetKeyUp(key) || _events.GetKeyUp(key); }

    public bool GetMouseButton(MouseButton b) { Roll(); return Inner.GetMouseButton(b) || _events.GetMouseButton(b); }

    public bool GetMouseButtonDown(MouseButton b) { Roll(); return Inner.GetMouseButtonDown(b) || _events.GetMouseButtonDown(b); }

    public bool GetMouseButtonUp(MouseButton b) { Roll(); return Inner.GetMouseButtonUp(b) || _events.GetMouseButtonUp(b); }

    /// <summary>The injected pointer's while it moves or is held, the host's otherwise.</summary>
    public Vector2 MousePosition
    {
        get
        {
            Roll();
            return _pointerThisFrame || _events.GetMouseButton(MouseButton.Left) ? _events.Position : Inner.MousePosition;
        }
    }

    public float MouseWheel { get { Roll(); return Inner.MouseWheel + _events.Wheel; } }

    public string InputString
    {
        get
        {
            Roll();
            var own = Inner.InputString;
            return _events.Text.Length == 0 ? own : own + _events.Text;
        }
    }

    public bool AnyKey { get { Roll(); return Inner.AnyKey || _events.AnyHeldOrPressed; } }

    public int TouchCount { get { Roll(); return Inner.TouchCount + (_finger.HasValue ? 1 : 0); } }

    public Touch GetTouch(int index)
    {
        Roll();
        int own = Inner.TouchCount;
        if (index < own) return Inner.GetTouch(index);
        return index == own && _finger is { } f ? f : default;
    }

    public IGyroscope Gyroscope => Inner.Gyroscope;
}
