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

    /// <summary>Runs one input; throws <see cref="FuzzFindingException"/> when it showed a bug.</summary>
    public static void Run(FuzzTarget target, byte[] input)
    {
        lock (Gate) _first = null;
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
        if (allocated > target.AllocationBudget)
            throw new FuzzFindingException($"{target.Name}: one input of {input.Length} bytes allocated {allocated} bytes, more than the budget of {target.AllocationBudget}");
    }
}

internal sealed class FuzzFindingException(string message, Exception? inner = null) : Exception(message, inner);
