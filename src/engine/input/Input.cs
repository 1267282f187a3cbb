using System.Numerics;

namespace Engine;

/// <summary>What a host knows of the keyboard and mouse this frame.</summary>
public interface IInputSource
{
    bool GetKey(Key key);
    bool GetKeyDown(Key key);
    bool GetKeyUp(Key key);
    bool GetMouseButton(MouseButton button);
    bool GetMouseButtonDown(MouseButton button);
    bool GetMouseButtonUp(MouseButton button);

    /// <summary>Pointer position in screen pixels, x right and y down from the top-left.</summary>
    Vector2 MousePosition { get; }

    float MouseWheel { get; }

    /// <summary>Characters typed this frame.</summary>
    string InputString { get; }

    bool AnyKey { get; }

    /// <summary>Fingers on the screen this frame; hosts without touches report none.</summary>
    int TouchCount => 0;

    /// <summary>The touch at <paramref name="index"/> below <see cref="TouchCount"/>; a default touch outside that range.</summary>
    Touch GetTouch(int index) => default;

    IGyroscope Gyroscope => NoGyroscope.Instance;

    /// <summary>
    /// This frame's pointer and key transitions in the order they happened; empty where the source knows only
    /// per-frame state (the UI then reads the state).
    /// </summary>
    IReadOnlyList<InputEvent> Events => Array.Empty<InputEvent>();
}

public static class Input
{
    public static IInputSource Source { get; set; } = new TestInput();

    public static bool GetKey(Key key) => Source.GetKey(key);
    public static bool GetKeyDown(Key key) => Source.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Source.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => Source.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => Source.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => Source.GetMouseButtonUp(b);
    public static Vector2 MousePosition => Source.MousePosition;
    public static float MouseWheel => Source.MouseWheel;
    public static string InputString => Source.InputString;
    public static bool AnyKey => Source.AnyKey;
    public static int TouchCount => Source.TouchCount;
    public static Touch GetTouch(int index) => Source.GetTouch(index);
    public static IGyroscope Gyroscope => Source.Gyroscope;
    public static IReadOnlyList<InputEvent> Events => Source.Events;
}

/// <summary>Input that tests (and the headless host) set by hand. Edges last one frame.</summary>
public sealed class TestInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public string InputString { get; set; } = string.Empty;
    public bool AnyKey => _held.Count > 0 || _mouse.Any(m => m);

    public int TouchCount => _touches.Count;

    public TestGyroscope Gyroscope { get; } = new();

    IGyroscope IInputSource.Gyroscope => Gyroscope;

    public Touch GetTouch(int index) => (uint)index < (uint)_touches.Count ? _touches[index] : default;

    /// <summary>A finger goes down; it is listed after the fingers already down.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        _touches.RemoveAll(t => t.FingerId == fingerId);
        _touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = _touches.FindIndex(t => t.FingerId == fingerId && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        if (i < 0) return;
        var t = _touches[i];
        // A finger that went down this frame stays "began" however it moves before the frame runs.
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        _touches[i] = t with { Position = position, DeltaPosition = t.DeltaPosition + (position - t.Position), Phase = phase };
    }

    /// <summary>A finger is lifted: listed once more as ended, then gone.</summary>
    public void EndTouch(int fingerId)
    {
        int i = _touches.FindIndex(t => t.FingerId == fingerId && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        if (i >= 0) _touches[i] = _touches[i] with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
    }

    public void EndAllTouches()
    {
        foreach (var t in _touches.ToArray()) EndTouch(t.FingerId);
    }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];

    public void Press(Key key)
    {
        if (_held.Add(key)) _down.Add(key);
    }

    public void Release(Key key)
    {
        if (_held.Remove(key)) _up.Add(key);
    }

    public void PressMouse(MouseButton b)
    {
        if (!_mouse[(int)b]) _mouseDown[(int)b] = true;
        _mouse[(int)b] = true;
    }

    public void ReleaseMouse(MouseButton b)
    {
        if (_mouse[(int)b]) _mouseUp[(int)b] = true;
        _mouse[(int)b] = false;
    }

    /// <summary>Called by the host after each frame: edges and typed text are over.</summary>
    public void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        InputString = string.Empty;
        MouseWheel = 0;
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }
}
