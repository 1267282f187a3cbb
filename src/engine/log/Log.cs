namespace Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public delegate void LogMessageHandler(string message, string stackTrace, LogLevel level);

/// <summary>The application log. Thread-safe; subscribers are called on the thread that logs.</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Lines below this level are dropped before anyone sees them.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Also write each line to standard output (applications switch this on).</summary>
    public static bool WriteToConsole { get; set; }

    public static event LogMessageHandler? MessageReceived;

    /// <summary>The last lines logged since the program started, kept whether or not anyone listens.</summary>
    public static LogRing Recent { get; } = new();

    public static void Info(string message) => Write(message, LogLevel.Info);

    public static void Warning(string message) => Write(message, LogLevel.Warning);

    public static void Error(string message) => Write(message, LogLevel.Error);

    public static void Write(string message, LogLevel level)
    {
        if (level < MinimumLevel) return;
        message ??= string.Empty;
        Recent.Add(level, message);
        if (WriteToConsole)
        {
            lock (Gate)
            {
                var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
                Console.Out.WriteLine(prefix + message);
                Console.Out.Flush();
            }
        }
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (LogMessageHandler h in handlers.GetInvocationList())
        {
            try { h(message, string.Empty, level); }
            catch (Exception) { /* a faulty subscriber must not break logging */ }
        }
    }
}
