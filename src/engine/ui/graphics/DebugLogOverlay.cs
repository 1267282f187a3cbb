/*
 * Collects log messages in a bounded queue while enabled and draws the newest ones that fit its
 * rectangle. OnMessage fills the queue on whichever thread logs, and Populate draws from a copy,
 * so both go through _gate. OnEnable and OnDisable pair the subscription to the log through
 * _subscribed.
 */
namespace Engine;

/// <summary>
/// Shows the most recent lines of the application log over a dark backdrop, newest at the bottom,
/// warnings yellow and errors red. Lines logged on any thread are kept while the overlay is
/// enabled; a message of several lines takes several, and very long lines are cut.
/// </summary>
public sealed class DebugLogOverlay : UiElement
{
    public const int MaxLineLength = 300;

    private readonly object _gate = new();
    private readonly Queue<(string text, LogLevel level)> _lines = new();
    private bool _subscribed;

    public DebugLogOverlay()
    {
        // Lets the pointer through to the controls beneath the overlay.
        RaycastTarget = false;
        Color = new Color(0, 0, 0, 0.6f);
    }

    public int MaxLines { get; set; } = 12;

    public float FontSize { get; set; } = 14f;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public Color InfoColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color WarningColor { get; set; } = new(1f, 0.85f, 0.3f);

    public Color ErrorColor { get; set; } = new(1f, 0.45f, 0.4f);

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<(string Text, LogLevel Level)> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        Log.MessageReceived += OnMessage;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        Log.MessageReceived -= OnMessage;
        _subscribed = false;
    }

    /// <summary>
    /// Repeating the unsubscription is harmless, since _subscribed turns a second call into a
    /// no-op; a subscription left behind would keep the overlay referenced by the log.
    /// </summary>
    protected override void OnDestroy() => OnDisable();

    private void OnMessage(string message, string stackTrace, LogLevel level)
    {
        if (level < MinimumLevel) return;
        // Keeps at least one line even for a zero or negative MaxLines. A changed limit trims the
        // queue only when the next accepted message arrives.
        int max = Math.Max(1, MaxLines);
        lock (_gate)
        {
            // A null or empty message still adds one blank line. A message with more lines than
            // the limit keeps only its last ones.
            foreach (var raw in (message ?? string.Empty).Split('\n'))
            {
                var line = raw.TrimEnd('\r');
                if (line.Length > MaxLineLength) line = line[..MaxLineLength] + "…";
                _lines.Enqueue((line, level));
            }
            while (_lines.Count > max) _lines.Dequeue();
        }
    }

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        var lines = Lines;
        list.Fill(rect, Color);
        // Written as a negation so that a NaN size is rejected along with zero and negative ones.
        if (lines.Count == 0 || !(FontSize > 0)) return;
        float lineHeight = UiText.LineHeight(FontSize);
        // With height 100 and line height 18, 92 / 18 gives 5 whole lines; of 12 kept lines,
        // drawing starts at index 7, and y at 100 - 4 - 90 = 6 below the top.
        int fit = Math.Max(0, (int)((rect.Height - 8) / lineHeight));
        int first = Math.Max(0, lines.Count - fit);
        list.PushClip(rect);
        float y = rect.Y + rect.Height - 4 - (lines.Count - first) * lineHeight;
        for (int i = first; i < lines.Count; i++)
        {
            var (text, level) = lines[i];
            var ink = level switch { LogLevel.Error => ErrorColor, LogLevel.Warning => WarningColor, _ => InfoColor };
            list.Text(text, new System.Numerics.Vector2(MathF.Round(rect.X + 6), MathF.Round(y)), FontSize, ink);
            y += lineHeight;
        }
        list.PopClip();
    }
}
