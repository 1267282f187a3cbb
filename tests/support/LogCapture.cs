using System.Collections.Concurrent;
using Engine;

namespace Orvane.TestSupport;

/// <summary>Every line the application log receives while it is alive, from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines.ToArray();

    /// <summary>Lines that are exactly <paramref name="text"/>.</summary>
    public int Count(string text) => Lines.Count(l => l.Text == text);

    public int CountContaining(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int CountStartingWith(string prefix) => Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>A line is exactly <paramref name="text"/>.</summary>
    public bool Has(string text) => Count(text) > 0;

    /// <summary>A line contains <paramref name="fragment"/>.</summary>
    public bool Any(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public bool HasError(string fragment) => Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogLevel level) => _lines.Enqueue((level, message));
}
