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

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public string InputString { get; set; } = string.Empty;
    public bool AnyKey => _held.Count > 0 || _mouse.Any(m => m);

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
    }
}
