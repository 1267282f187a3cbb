using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Turns the full-screen picture into the device's remote screen while <see cref="IsOn"/>: presses that begin on the
/// picture, moves while pressed, releases, the wheel over it, keys and typed text go to the device as input texts
/// (<see cref="InputTexts"/>) instead of to the console; Escape and Ctrl+K (which switches it) stay the console's.
/// Moves are sent at most at the rate the device's pictures arrive and never more than 60 a second, the latest
/// position winning. With <see cref="AllSelected"/> every selected device gets the same texts. A marker shows where
/// the last press landed on the picture.
/// </summary>
public sealed class RemoteControl : Component
{
    public const float MaxMovesPerSecond = 60f;

    public SupervisionManager? m_Manager;

    /// <summary>The full-screen picture.</summary>
    public RawImage? m_Picture;

    /// <summary>The marker of the last press; hidden until the first.</summary>
    public Image? m_PressMarker;

    /// <summary>The rate of the device's pictures, when known (frames per second); moves follow it.</summary>
    public Func<float>? m_DeviceFrameRate;

    /// <summary>The switches that show and set the two modes; optional.</summary>
    public Toggle? m_ControlToggle;

    public Toggle? m_AllSelectedToggle;

    private bool _on;
    private bool _pressing;
    private Vector2? _pendingMove;
    private double _lastMoveSent = double.NegativeInfinity;
    private Vector2? _lastPress;
    private readonly HashSet<Key> _keysSent = new();
    private List<string> _targets = new();

    public bool IsOn
    {
        get => _on;
        set
        {
            if (_on == value) return;
            if (!value) LetGo();
            _on = value;
            if (m_ControlToggle != null && m_ControlToggle.IsOn != value) m_ControlToggle.IsOn = value;
            UiEvents.Of(Scene).KeysCaptured = value;
            if (value) UiEvents.Of(Scene).SetFocus(null);
            else Manager()?.ClearControlled();
        }
    }

    public bool AllSelected { get; set; }

    /// <summary>Fractions of the picture where the last press landed; none before the first.</summary>
    public Vector2? LastPress => _lastPress;

    /// <summary>Input texts sent since the start, every target counted once per text.</summary>
    public int SentCount { get; private set; }

    protected override void OnCreate()
    {
        m_ControlToggle?.OnValueChanged.AddListener(v => IsOn = v);
        m_AllSelectedToggle?.OnValueChanged.AddListener(v => AllSelected = v);
    }

    protected override void OnDisable() => IsOn = false;

    protected override void OnTick()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.K)) IsOn = !IsOn;
        PlaceMarker();
        if (!_on) return;
        var targets = Manager()?.InputTargets(AllSelected) ?? new List<string>();
        if (targets.Count == 0)
        {
            // Full screen ended: the devices told last hear that everything is let go.
            IsOn = false;
            return;
        }
        _targets = targets;
        foreach (var e in Input.Events) Take(e, ctrl);
        FlushMove(force: false);
    }

    private void Take(InputEvent e, bool ctrl)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown when e.Button == MouseButton.Left:
                if (!TryFraction(e.Position, clampToPicture: false, out var down)) return;
                _pressing = true;
                _pendingMove = null;
                _lastPress = down;
                Send(InputTexts.Pointer(InputEventKind.PointerDown, down));
                break;
            case InputEventKind.PointerMove when _pressing:
                if (TryFraction(e.Position, clampToPicture: true, out var moved)) _pendingMove = moved;
                break;
            case InputEventKind.PointerUp when e.Button == MouseButton.Left && _pressing:
                _pressing = false;
                _pendingMove = null;
                if (TryFraction(e.Position, clampToPicture: true, out var up)) Send(InputTexts.Pointer(InputEventKind.PointerUp, up));
                break;
            case InputEventKind.Wheel:
                if (TryFraction(e.Position, clampToPicture: false, out _)) Send(InputTexts.WheelSteps(e.Wheel));
                break;
            case InputEventKind.KeyDown:
                if (e.Key == Key.Escape || (e.Key == Key.K && ctrl)) return;
                _keysSent.Add(e.Key);
                Send(InputTexts.Key(InputEventKind.KeyDown, e.Key));
                break;
            case InputEventKind.KeyUp:
                if (_keysSent.Remove(e.Key)) Send(InputTexts.Key(InputEventKind.KeyUp, e.Key));
                break;
            case InputEventKind.Text when !string.IsNullOrEmpty(e.Text):
                Send(InputTexts.Typed(e.Text));
                break;
        }
    }

    private void FlushMove(bool force)
    {
        if (_pendingMove is not { } at) return;
        float rate = Math.Clamp(m_DeviceFrameRate?.Invoke() ?? MaxMovesPerSecond, 1f, MaxMovesPerSecond);
        if (float.IsNaN(rate)) rate = MaxMovesPerSecond;
        double now = Time.RealtimeSinceStartupAsDouble;
        // A little under the interval, so that a frame that comes a hair early does not skip a move.
        if (!force && now - _lastMoveSent < 0.95 / rate) return;
        _lastMoveSent = now;
        _pendingMove = null;
        Send(InputTexts.Pointer(InputEventKind.PointerMove, at));
    }

    /// <summary>Control ends: whatever the device was told is held is let go.</summary>
    private void LetGo()
    {
        if (_pressing)
        {
            _pressing = false;
            var at = _pendingMove ?? _lastPress ?? new Vector2(0.5f, 0.5f);
            _pendingMove = null;
            Send(InputTexts.Pointer(InputEventKind.PointerUp, at));
        }
        foreach (var key in _keysSent) Send(InputTexts.Key(InputEventKind.KeyUp, key));
        _keysSent.Clear();
    }

    private SupervisionManager? Manager()
    {
        if (m_Manager == null || !m_Manager.IsAlive) m_Manager = Scene?.FindObjectsOfType<SupervisionManager>().FirstOrDefault();
        return m_Manager;
    }

    private void Send(string text)
    {
        if (Manager() is not { } manager || _targets.Count == 0) return;
        manager.SendInput(text, _targets);
        SentCount += _targets.Count;
    }

    /// <summary>Where the picture is drawn: its rectangle, narrowed to the texture's shape when it keeps its aspect.</summary>
    public Rect PictureRect()
    {
        if (m_Picture == null) return default;
        var r = m_Picture.Rect;
        var tex = m_Picture.Texture;
        if (!m_Picture.PreserveAspect || tex == null || tex.IsDestroyed || tex.Width <= 0 || tex.Height <= 0) return r;
        return Image.Fit(r, tex.Width, tex.Height);
    }

    private bool TryFraction(Vector2 p, bool clampToPicture, out Vector2 fraction)
    {
        var r = PictureRect();
        fraction = default;
        if (r.Width <= 0 || r.Height <= 0) return false;
        if (!clampToPicture && !r.Contains(p.X, p.Y)) return false;
        fraction = new Vector2(Math.Clamp((p.X - r.X) / r.Width, 0f, 1f), Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f));
        return true;
    }

    private void PlaceMarker()
    {
        if (m_PressMarker == null) return;
        bool show = _on && _lastPress.HasValue;
        if (m_PressMarker.Enabled != show) m_PressMarker.Enabled = show;
        if (!show) return;
        var r = PictureRect();
        var f = _lastPress!.Value;
        const float size = 18f;
        m_PressMarker.Rect = new Rect(r.X + f.X * r.Width - size / 2, r.Y + f.Y * r.Height - size / 2, size, size);
    }
}
