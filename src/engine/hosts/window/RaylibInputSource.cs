using System.Numerics;
using System.Text;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Keyboard, mouse and first touch from Raylib. Engine <see cref="Key"/> values are Raylib's
/// (GLFW's) key codes. Pointer, key and character transitions are recorded as the window delivers
/// them (<see cref="GlfwEventHook"/>) and taken once per frame, when the host calls
/// <see cref="BeginFrame"/>, so every reader in a frame sees the same and a press released within
/// the frame still counts. Where the hook cannot be installed, the frame's events are made from
/// Raylib's per-frame state, which loses such a press.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    // Desktop Raylib reports the mouse through its touch calls too, buttons mixed; only a
    // touch platform's touches are taken as touches.
    private static readonly bool TouchPlatform = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    private readonly StringBuilder _typed = new();
    private readonly InputEvents _events = new();
    private readonly bool _hooked;
    private Vector2 _lastPolled;
    private bool _touching;
    private bool _wasTouching;
    private Vector2 _touchPosition;
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _lastTouches = new();

    public RaylibInputSource()
    {
        _lastPolled = Rl.Raylib.GetMousePosition();
        var problem = GlfwEventHook.Install(_events, _lastPolled);
        _hooked = problem == null;
        if (!_hooked) Log.Info($"Window input: per-frame state only ({problem}); a click within one frame may be lost");
    }

    /// <summary>Transitions are heard as they arrive (false: made from per-frame state).</summary>
    public bool HearsEvents => _hooked;

    public IReadOnlyList<InputEvent> Events => _events.Frame;

    public Vector2 MousePosition { get; private set; }

    public float MouseWheel { get; private set; }

    public string InputString { get; private set; } = string.Empty;

    public bool AnyKey
    {
        get
        {
            if (_touching || _events.AnyHeldOrPressed) return true;
            for (int b = 0; b < 3; b++)
                if (Rl.Raylib.IsMouseButtonDown((Rl.MouseButton)b)) return true;
            foreach (var k in AllKeys)
                if (Rl.Raylib.IsKeyDown((Rl.KeyboardKey)k)) return true;
            return false;
        }
    }

    public void BeginFrame()
    {
        if (!_hooked) RecordFromState();
        _events.BeginFrame();
        InputString = _events.Text;
        MouseWheel = _events.Wheel;
        _wasTouching = _touching;
        _touching = TouchPlatform && Rl.Raylib.GetTouchPointCount() > 0;
        if (_touching) _touchPosition = Rl.Raylib.GetTouchPosition(0);
        MousePosition = _touching ? _touchPosition : Rl.Raylib.GetMousePosition();
        if (TouchPlatform) ReadTouches();
    }

    // Without the hook: what Raylib's state shows of the frame, as events (a move, then presses, then releases).
    private void RecordFromState()
    {
        var at = Rl.Raylib.GetMousePosition();
        if (at != _lastPolled) _events.Record(InputEvent.Move(at));
        _lastPolled = at;
        for (int b = 0; b < 3; b++)
            if (Rl.Raylib.IsMouseButtonPressed(ToRaylib((MouseButton)b))) _events.Record(InputEvent.Down(at, (MouseButton)b));
        for (int b = 0; b < 3; b++)
            if (Rl.Raylib.IsMouseButtonReleased(ToRaylib((MouseButton)b))) _events.Record(InputEvent.Up(at, (MouseButton)b));
        float wheel = Rl.Raylib.GetMouseWheelMove();
        if (wheel != 0) _events.Record(InputEvent.Scroll(at, wheel));
        foreach (var k in AllKeys)
        {
            if (Rl.Raylib.IsKeyPressed((Rl.KeyboardKey)k)) _events.Record(InputEvent.KeyPress(k, at));
            if (Rl.Raylib.IsKeyReleased((Rl.KeyboardKey)k)) _events.Record(InputEvent.KeyRelease(k, at));
        }
        _typed.Clear();
        // Raylib queues typed characters; each read takes one, 0 when none is left.
        for (int guard = 0; guard < 256; guard++)
        {
            int c = Rl.Raylib.GetCharPressed();
            if (c <= 0) break;
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0) _events.Record(InputEvent.Typed(_typed.ToString(), at));
    }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => (uint)index < (uint)_touches.Count ? _touches[index] : default;

    // Raylib gives ids and positions only; phases come from comparing with the last frame, and a
    // finger that is gone is listed once more as ended.
    private void ReadTouches()
    {
        _lastTouches.Clear();
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _lastTouches.Add(t);
        _touches.Clear();
        int count = Math.Min(Rl.Raylib.GetTouchPointCount(), 10);
        for (int i = 0; i < count; i++)
        {
            int id = Rl.Raylib.GetTouchPointId(i);
            var position = Rl.Raylib.GetTouchPosition(i);
            int last = _lastTouches.FindIndex(t => t.FingerId == id);
            if (last < 0)
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            var delta = position - _lastTouches[last].Position;
            _touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            _lastTouches.RemoveAt(last);
        }
        foreach (var gone in _lastTouches) _touches.Add(gone with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
    }

    public bool GetKey(Key key) => key != Key.None && Rl.Raylib.IsKeyDown((Rl.KeyboardKey)key);

    public bool GetKeyDown(Key key) => key != Key.None && (_events.GetKeyDown(key) || Rl.Raylib.IsKeyPressed((Rl.KeyboardKey)key));

    public bool GetKeyUp(Key key) => key != Key.None && (_events.GetKeyUp(key) || Rl.Raylib.IsKeyReleased((Rl.KeyboardKey)key));

    // The first touch is the left button (where Raylib maps it already, the two agree).
    public bool GetMouseButton(MouseButton b) =>
        Rl.Raylib.IsMouseButtonDown(ToRaylib(b)) || (b == MouseButton.Left && _touching);

    public bool GetMouseButtonDown(MouseButton b) =>
        _events.GetMouseButtonDown(b) || Rl.Raylib.IsMouseButtonPressed(ToRaylib(b)) || (b == MouseButton.Left && _touching && !_wasTouching);

    public bool GetMouseButtonUp(MouseButton b) =>
        _events.GetMouseButtonUp(b) || Rl.Raylib.IsMouseButtonReleased(ToRaylib(b)) || (b == MouseButton.Left && !_touching && _wasTouching);

    private static Rl.MouseButton ToRaylib(MouseButton b) => b switch
    {
        MouseButton.Right => Rl.MouseButton.Right,
        MouseButton.Middle => Rl.MouseButton.Middle,
        _ => Rl.MouseButton.Left,
    };
}
