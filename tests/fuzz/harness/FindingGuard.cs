using System.Runtime.ExceptionServices;

namespace Orvane.Fuzz;

/// <summary>
/// Turns what the code under test swallows into findings. The system logs and swallows every
/// failure, so an index out of range or a null dereference deep in a parser never reaches the
/// fuzzer by itself: every exception thrown while an input runs is seen here first, and those
/// that only a bug throws fail the input. So does an input that makes the process allocate more
/// than its target's budget.
/// </summary>
internal static class FindingGuard
{
    // Exceptions that well-formed handling of bad bytes never needs: each one is a bug.
    private static readonly HashSet<Type> BugTypes =
    [
        typeof(IndexOutOfRangeException),
        typeof(NullReferenceException),
        typeof(ArgumentOutOfRangeException),
        typeof(ArgumentNullException),
        typeof(ArgumentException),
        typeof(OverflowException),
        typeof(InvalidCastException),
        typeof(DivideByZeroException),
        typeof(OutOfMemoryException),
        typeof(InsufficientExecutionStackException),
        typeof(KeyNotFoundException),
        typeof(InvalidOperationException),
        typeof(FormatException),
        typeof(AccessViolationException),
    ];

    private static readonly object Gate = new();
    private static Exception? _first;
    private static volatile bool _armed;

    public static void Install() => AppDomain.CurrentDomain.FirstChanceException += OnFirstChance;

    private static void OnFirstChance(object? sender, FirstChanceExceptionEventArgs e)
    {
        if (!_armed || !IsBug(e.Exception)) return;
        lock (Gate) _first ??= e.Exception;
    }

    /// <summary>Some libraries throw and catch these types inside their own parsing; that is theirs, not ours.</summary>
    private static bool IsBug(Exception e)
    {
        if (!BugTypes.Contains(e.GetType())) return false;
        var source = e.Source ?? string.Empty;
        // Third-party parsers that signal bad input by exceptions they or their caller catch.
        if (source.StartsWith("System.Text.Json", StringComparison.Ordinal) || source == "StbImageSharp") return false;
        return true;
    }

    // The most one message (one datagram, chunk, read or frame) made the process allocate.
    private static long _largestStep;
    private static bool _stepped;

    /// <summary>
    /// Handles one message of an input. The budget holds per message: a receiver may allocate up to
    /// its limit for each message it is sent, but no message may make it allocate beyond.
    /// </summary>
    public static void Step(Action handle)
    {
        long before = GC.GetTotalAllocatedBytes(precise: false);
        try
        {
            handle();
        }
        finally
        {
            _largestStep = Math.Max(_largestStep, GC.GetTotalAllocatedBytes(precise: false) - before);
            _stepped = true;
        }
    }

    /// <summary>Runs one input; throws <see cref="FuzzFindingException"/> when it showed a bug.</summary>
    public static void Run(FuzzTarget target, byte[] input)
    {
        if (target.SettleBetweenInputs)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        lock (Gate) _first = null;
        _largestStep = 0;
        _stepped = false;
        long before = GC.GetTotalAllocatedBytes(precise: false);
        _armed = true;
        try
        {
            target.Run(input);
        }
        finally
        {
            _armed = false;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - before;
        Exception? first;
        lock (Gate) first = _first;
        if (first != null)
            throw new FuzzFindingException($"{target.Name}: {first.GetType().Name} thrown and swallowed: {first.Message}\n{first.StackTrace}", first);
        if (_stepped && _largestStep > target.AllocationBudget)
            throw new FuzzFindingException($"{target.Name}: one message of an input of {input.Length} bytes allocated {_largestStep} bytes, more than the budget of {target.AllocationBudget}");
        if (!_stepped && allocated > target.AllocationBudget)
            throw new FuzzFindingException($"{target.Name}: one input of {input.Length} bytes allocated {allocated} bytes, more than the budget of {target.AllocationBudget}");
    }
}

internal sealed class FuzzFindingException(string message, Exception? inner = null) : Exception(message, inner);
