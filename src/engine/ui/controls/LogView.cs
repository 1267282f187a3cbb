namespace Engine;

/// <summary>
/// The lines of a <see cref="LogRing"/> (the application's by default) over a dark backdrop,
/// newest at the bottom, warnings yellow and errors red. It follows the newest line until the
/// operator scrolls back (the wheel, the keys Page Up, Page Down, Home and End while it has the
/// focus, or its <see cref="Bar"/>), and follows again once scrolled to the end.
/// <see cref="ShowLine"/> brings one line into view and marks it.
/// </summary>
public sealed class LogView : Selectable
{
    public const int WheelLines = 3;

    private LogLine[] _lines = Array.Empty<LogLine>();
    private long _snapshotOf = -1;
    private long _top;
    private int _topIndex;
    private int _fit = 1;
    private ScrollBar? _bar;

    public LogView()
    {
        Color = new Color(0f, 0f, 0f, 0.85f);
        FindTargetGraphic = false;
    }

    public LogRing Source { get; set; } = Log.Recent;

    public float FontSize { get; set; } = 14f;

    public Color InfoColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color WarningColor { get; set; } = new(1f, 0.85f, 0.3f);

    public Color ErrorColor { get; set; } = new(1f, 0.45f, 0.4f);

    /// <summary>Shows the newest line and keeps showing the newest as lines arrive.</summary>
    public bool FollowsNewest { get; private set; } = true;

    /// <summary>The line <see cref="ShowLine"/> brought into view, drawn on a lighter band; 0 for none.</summary>
    public long MarkedLine { get; set; }

    /// <summary>The scroll bar that shows and moves this view's place; the view keeps it in step.</summary>
    public ScrollBar? Bar
    {
        get => _bar;
        set
        {
            _bar?.OnValueChanged.RemoveListener(OnBarMoved);
            _bar = value;
            _bar?.OnValueChanged.AddListener(OnBarMoved);
        }
    }

    public override bool ShowsFocusRing => false;

    /// <summary>The lines in view as of the last layout, top first.</summary>
    public IReadOnlyList<LogLine> VisibleLines
    {
        get
        {
            Refresh();
            int count = Math.Min(_fit, _lines.Length - _topIndex);
            return count <= 0 ? Array.Empty<LogLine>() : new ArraySegment<LogLine>(_lines, _topIndex, count);
        }
    }

    /// <summary>Scrolls so that line <paramref name="number"/> shows a third of the way down, and marks it.</summary>
    public void ShowLine(long number)
    {
        Refresh();
        MarkedLine = number;
        if (_lines.Length == 0) return;
        int index = (int)Math.Clamp(number - _lines[0].Number, 0, _lines.Length - 1);
        ScrollTo(index - _fit / 3);
    }

    public void ShowNewest()
    {
        FollowsNewest = true;
        Refresh();
    }

    protected override void OnTick()
    {
        base.OnTick();
        Refresh();
    }

    private int LastTop => Math.Max(0, _lines.Length - _fit);

    private void Refresh()
    {
        var rect = Rect;
        _fit = Math.Max(1, (int)((rect.Height - 8) / UiText.LineHeight(FontSize)));
        long next = Source.NextNumber;
        if (next != _snapshotOf)
        {
            _lines = Source.Snapshot();
            _snapshotOf = next;
        }
        if (FollowsNewest) _topIndex = LastTop;
        else
        {
            // Kept by line number: lines arriving at the bottom, or dropped from the top, leave the view where it is.
            long first = _lines.Length > 0 ? _lines[0].Number : 0;
            _topIndex = (int)Math.Clamp(_top - first, 0, LastTop);
        }
        if (_bar != null)
        {
            _bar.Size = _lines.Length <= _fit ? 1f : (float)_fit / _lines.Length;
            _bar.SetValueWithoutNotify(LastTop == 0 ? 1f : (float)_topIndex / LastTop);
        }
    }

    private void ScrollTo(int index)
    {
        _topIndex = Math.Clamp(index, 0, LastTop);
        FollowsNewest = _topIndex >= LastTop;
        _top = _lines.Length > 0 ? _lines[0].Number + _topIndex : 0;
        if (_bar != null) _bar.SetValueWithoutNotify(LastTop == 0 ? 1f : (float)_topIndex / LastTop);
    }

    private void OnBarMoved(float value)
    {
        Refresh();
        ScrollTo((int)MathF.Round(value * LastTop));
    }

    protected internal override bool OnScroll(float amount)
    {
        Refresh();
        ScrollTo(_topIndex - (int)MathF.Round(amount * WheelLines));
        return true;
    }

    protected internal override void OnKeys()
    {
        if (Input.GetKeyDown(Key.PageUp)) ScrollTo(_topIndex - _fit);
        else if (Input.GetKeyDown(Key.PageDown)) ScrollTo(_topIndex + _fit);
        else if (Input.GetKeyDown(Key.Home)) ScrollTo(0);
        else if (Input.GetKeyDown(Key.End)) ScrollTo(LastTop);
    }

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        list.Fill(rect, Color);
        if (!(FontSize > 0)) return;
        var lines = VisibleLines;
        float lineHeight = UiText.LineHeight(FontSize);
        list.PushClip(rect);
        float y = rect.Y + 4;
        foreach (var line in lines)
        {
            if (line.Number == MarkedLine) list.Fill(new Rect(rect.X, y, rect.Width, lineHeight), new Color(1f, 0.3f, 0.25f, 0.22f));
            var ink = line.Level switch { LogLevel.Error => ErrorColor, LogLevel.Warning => WarningColor, _ => InfoColor };
            list.Text(line.Text, new System.Numerics.Vector2(MathF.Round(rect.X + 6), MathF.Round(y)), FontSize, ink);
            y += lineHeight;
        }
        list.PopClip();
    }
}
