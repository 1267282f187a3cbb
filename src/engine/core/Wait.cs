using System.Collections;

namespace Engine;

/// <summary>What a frame-stepped routine yields to say when it wants to go on. Yielding null means "next frame".</summary>
public abstract class WaitInstruction
{
    internal abstract bool IsDue(Scene scene, RoutinePhase phase);

    internal virtual void Begin(Scene scene) { }
}

public static class Wait
{
    /// <summary>Resume in the routine pass of the next frame (the same as yielding null).</summary>
    public static WaitInstruction NextFrame => WaitNextFrame.Instance;

    /// <summary>Resume after all cameras of the current frame have rendered.</summary>
    public static WaitInstruction EndOfFrame => new WaitEndOfFrame();

    /// <summary>Resume once this many seconds of game time have passed (0: next frame).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitGameSeconds(seconds);

    /// <summary>Resume once this many seconds of real time have passed.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    /// <summary>Resume on the first frame at which the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntilCondition(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new WaitUntilCondition(condition, false);
}

/// <summary>One shared marker: a routine keeps the frame it yielded at itself.</summary>
internal sealed class WaitNextFrame : WaitInstruction
{
    public static readonly WaitNextFrame Instance = new();

    private WaitNextFrame()
    {
    }

    internal override bool IsDue(Scene scene, RoutinePhase phase) => phase == RoutinePhase.Frame;
}

internal sealed class WaitEndOfFrame : WaitInstruction
{
    private int _frame;
    private bool _fromEndOfFrame;
    internal override void Begin(Scene scene)
    {
        _frame = Time.FrameCount;
        _fromEndOfFrame = scene.InEndOfFramePass;
    }
    // Yielded from inside the end-of-frame pass, it means the end of the next frame.
    internal override bool IsDue(Scene scene, RoutinePhase phase) =>
        phase == RoutinePhase.EndOfFrame && (!_fromEndOfFrame || Time.FrameCount > _frame);
}

internal sealed class WaitGameSeconds : WaitInstruction
{
    private readonly float _seconds;
    private float _due;
    private int _frame;
    public WaitGameSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(Scene scene)
    {
        _due = Time.GameTime + _seconds;
        _frame = Time.FrameCount;
    }
    internal override bool IsDue(Scene scene, RoutinePhase phase) =>
        phase == RoutinePhase.Frame && Time.FrameCount > _frame && Time.GameTime >= _due;
}

internal sealed class WaitRealSeconds : WaitInstruction
{
    private readonly float _seconds;
    private double _due;
    private int _frame;
    public WaitRealSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(Scene scene)
    {
        _due = Time.RealtimeSinceStartupAsDouble + _seconds;
        _frame = Time.FrameCount;
    }
    internal override bool IsDue(Scene scene, RoutinePhase phase) =>
        phase == RoutinePhase.Frame && Time.FrameCount > _frame && Time.RealtimeSinceStartupAsDouble >= _due;
}

internal sealed class WaitUntilCondition : WaitInstruction
{
    private readonly Func<bool> _condition;
    private readonly bool _until;
    private int _frame;
    public WaitUntilCondition(Func<bool> condition, bool until)
    {
        _condition = condition;
        _until = until;
    }
    internal override void Begin(Scene scene) => _frame = Time.FrameCount;
    internal override bool IsDue(Scene scene, RoutinePhase phase)
    {
        if (phase != RoutinePhase.Frame || Time.FrameCount <= _frame) return false;
        return _condition() == _until;
    }
}

internal sealed class WaitForRoutine : WaitInstruction
{
    private readonly Routine _routine;
    public WaitForRoutine(Routine routine) => _routine = routine;
    internal override bool IsDue(Scene scene, RoutinePhase phase) => _routine.IsFinished && phase != RoutinePhase.Immediate;
}

internal enum RoutinePhase
{
    Immediate,
    Frame,
    EndOfFrame,
}
