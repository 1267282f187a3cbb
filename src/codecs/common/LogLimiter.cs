using Engine;

namespace Qelvo;

/// <summary>
/// Lets a repeating problem through to the log at most once per interval of real time, so that a flood of bad input
/// (every chunk of a hostile stream, every frame of a failing codec) costs one line, with a count of the rest.
/// </summary>
public sealed class LogLimiter
{
    private readonly double _intervalSeconds;
    private double _lastLogged = double.NegativeInfinity;
    private int _suppressed;

    public LogLimiter(double intervalSeconds = 1.0) => _intervalSeconds = intervalSeconds;

    public void Warning(string message) => Write(message, LogLevel.Warning);

    public void Error(string message) => Write(message, LogLevel.Error);

    private void Write(string message, LogLevel level)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now - _lastLogged < _intervalSeconds)
        {
            _suppressed++;
            return;
        }
        _lastLogged = now;
        if (_suppressed > 0)
            message += $" ({_suppressed} more since the last report)";
        _suppressed = 0;
        Log.Write(message, level);
    }
}
