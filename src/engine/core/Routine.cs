using System.Collections;

namespace Engine;

/// <summary>A running frame-stepped routine. Nested enumerators yielded by a routine run inside it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitInstruction? _wait;
    // The wait for the next frame, the one nearly every step ends on, kept as a frame number rather than an
    // object, so that a routine yielding null every frame makes no garbage.
    private bool _waitsNextFrame;
    private int _yieldedAtFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    internal void Finish()
    {
        IsFinished = true;
        _stack.Clear();
        _wait = null;
        _waitsNextFrame = false;
    }

    /// <summary>Runs the routine on until its next wait, when its current wait is due in this phase.</summary>
    internal void Step(RoutinePhase phase)
    {
        if (IsFinished) return;
        if (_waitsNextFrame)
        {
            if (phase != RoutinePhase.Frame || Time.FrameCount <= _yieldedAtFrame) return;
            _waitsNextFrame = false;
        }
        else if (_wait != null)
        {
            if (!_wait.IsDue(Owner.Scene, phase)) return;
            _wait = null;
        }
        else if (phase != RoutinePhase.Immediate)
        {
            return;
        }

        while (_stack.Count > 0 && !IsFinished)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Exception in routine of {Owner}: {e}");
                Finish();
                Owner.ForgetRoutine(this);
                return;
            }
            if (IsFinished) return; // stopped from within its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitNextFrame:
                    _waitsNextFrame = true;
                    _yieldedAtFrame = Time.FrameCount;
                    return;
                case WaitInstruction w:
                    _wait = w;
                    break;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _wait = new WaitForRoutine(other);
                    break;
                default:
                    _waitsNextFrame = true;
                    _yieldedAtFrame = Time.FrameCount;
                    return;
            }
            _wait.Begin(Owner.Scene);
            return;
        }
        if (_stack.Count == 0)
        {
            IsFinished = true;
            Owner.ForgetRoutine(this);
        }
    }
}
