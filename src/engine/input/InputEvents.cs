using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Pointer and key transitions recorded as they arrive, handed out one frame at a time. <see cref="BeginFrame"/>
/// takes everything recorded since the last call as the frame's <see cref="Frame"/> and derives from it what
/// per-frame readers ask: a button pressed and released within one frame is both down and up that frame, so a
/// quick click is never lost; typed text keeps every character. Main thread only.
/// </summary>
public sealed class InputEvents
{
    /// <summary>Bound on what one frame holds, so a flood between two slow frames cannot grow without end.</summary>
    public const int MaxPerFrame = 4096;

    private readonly List<InputEvent> _pending = new();
    private readonly List<InputEvent> _frame = new();
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<Key> _heldKeys = new();
    private readonly HashSet<Key> _downKeys = new();
    private readonly HashSet<Key> _upKeys = new();
    private readonly StringBuilder _text = new();
    private int _overflow;

    /// <summary>This frame's events, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Frame => _frame;

    /// <summary>Where the pointer was at the last event (recorded or frame taken).</summary>
    public Vector2 Position { get; private set; }

    public float Wheel { get; private set; }

    public string Text { get; private set; } = string.Empty;

    /// <summary>Events recorded and not yet taken by a frame.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Events dropped since the start because a frame was full.</summary>
    public int Overflowed => _overflow;

    public void Record(InputEvent e)
    {
        if (_pending.Count >= MaxPerFrame)
        {
            _overflow++;
            return;
        }
        _pending.Add(e);
    }

    /// <summary>Makes everything recorded since the last call this frame's events.</summary>
    public void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
        Array.Clear(_down);
        Array.Clear(_up);
        _downKeys.Clear();
        _upKeys.Clear();
        _text.Clear();
        float wheel = 0f;
        foreach (var e in _frame)
        {
            Position = e.Position;
            int b = (int)e.Button;
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when (uint)b < 3:
                    if (!_held[b]) _down[b] = true;
                    _held[b] = true;
                    break;
                case InputEventKind.PointerUp when (uint)b < 3:
                    if (_held[b]) _up[b] = true;
                    _held[b] = false;
                    break;
                case InputEventKind.Wheel:
                    wheel += e.Wheel;
                    break;
                case InputEventKind.KeyDown when e.Key != Key.None:
                    if (_heldKeys.Add(e.Key)) _downKeys.Add(e.Key);
                    break;
                case InputEventKind.KeyUp when e.Key != Key.None:
                    if (_heldKeys.Remove(e.Key)) _upKeys.Add(e.Key);
                    break;
                case InputEventKind.Text:
                    _text.Append(e.Text);
                    break;
            }
        }
        Wheel = wheel;
        Text = _text.Length == 0 ? string.Empty : _text.ToString();
    }

    /// <summary>
    /// Forgets what is held (the sender of the events went away): releases come as events, the pointer's at
    /// <paramref name="at"/> (by default where it is).
    /// </summary>
    public void ReleaseAll(Vector2? at = null)
    {
        var where = at ?? Position;
        for (int b = 0; b < 3; b++)
            if (_held[b]) Record(InputEvent.Up(where, (MouseButton)b));
        foreach (var k in _heldKeys.ToArray()) Record(InputEvent.KeyRelease(k, where));
    }

    public bool GetMouseButton(MouseButton b) => (uint)b < 3 && _held[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => (uint)b < 3 && _down[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => (uint)b < 3 && _up[(int)b];

    public bool GetKey(Key key) => _heldKeys.Contains(key);

    public bool GetKeyDown(Key key) => _downKeys.Contains(key);

    public bool GetKeyUp(Key key) => _upKeys.Contains(key);

    /// <summary>Something is held, or was pressed this frame (and perhaps already let go).</summary>
    public bool AnyHeldOrPressed
    {
        get
        {
            for (int b = 0; b < 3; b++)
                if (_held[b] || _down[b]) return true;
            return _heldKeys.Count > 0 || _downKeys.Count > 0;
        }
    }
}
