namespace Engine;

/// <summary>One line of the application log as the ring keeps it; <see cref="Number"/> counts every line since the program started.</summary>
public readonly record struct LogLine(long Number, LogLevel Level, string Text);

/// <summary>
/// The last lines of the application log, from every thread, whoever listens: a message of
/// several lines takes several (a stack trace stays readable), very long lines are cut. Counts
/// every error message ever logged, so a count taken now and one taken later tell how many came
/// between, however many lines the ring dropped meanwhile. Thread-safe.
/// </summary>
public sealed class LogRing
{
    public const int DefaultCapacity = 600;

    public const int MaxLineLength = 300;

    private readonly object _gate = new();
    private readonly LogLine[] _lines;
    private int _start;
    private int _count;
    private long _nextNumber = 1;
    private long _errors;
    private long _lastErrorLine;

    public LogRing(int capacity = DefaultCapacity) => _lines = new LogLine[Math.Max(1, capacity)];

    public int Capacity => _lines.Length;

    /// <summary>Error messages logged since the ring was made.</summary>
    public long ErrorCount
    {
        get { lock (_gate) return _errors; }
    }

    /// <summary>The number of the first line of the newest error message; 0 before any.</summary>
    public long LastErrorLine
    {
        get { lock (_gate) return _lastErrorLine; }
    }

    /// <summary>The number the next line will get: it changes whenever a line is added.</summary>
    public long NextNumber
    {
        get { lock (_gate) return _nextNumber; }
    }

    public void Add(LogLevel level, string? message)
    {
        var text = message ?? string.Empty;
        lock (_gate)
        {
            if (level >= LogLevel.Error)
            {
                _errors++;
                _lastErrorLine = _nextNumber;
            }
            int from = 0;
            while (true)
            {
                int end = text.IndexOf('\n', from);
                var line = (end < 0 ? text[from..] : text[from..end]).TrimEnd('\r');
                if (line.Length > MaxLineLength) line = line[..MaxLineLength] + "…";
                Push(new LogLine(_nextNumber++, level, line));
                if (end < 0) break;
                from = end + 1;
            }
        }
    }

    private void Push(LogLine line)
    {
        if (_count < _lines.Length)
        {
            _lines[(_start + _count) % _lines.Length] = line;
            _count++;
            return;
        }
        _lines[_start] = line;
        _start = (_start + 1) % _lines.Length;
    }

    /// <summary>The kept lines, oldest first.</summary>
    public LogLine[] Snapshot()
    {
        lock (_gate)
        {
            var copy = new LogLine[_count];
            for (int i = 0; i < _count; i++) copy[i] = _lines[(_start + i) % _lines.Length];
            return copy;
        }
    }
}
