using System.Numerics;

namespace Engine;

/// <summary>
/// A drop-down list: <see cref="Value"/> is the index of the selected option. A click (or Enter
/// or Space while focused) opens the list above everything else; a click on an option selects it
/// and closes the list, a click outside only closes it. While open, Up/Down move the highlight,
/// Enter/Space choose it and Escape closes; while closed and focused, Up/Down step the selection.
/// A change of <see cref="Value"/> fires <see cref="OnValueChanged"/>;
/// <see cref="SetValueWithoutNotify"/> changes it silently.
/// </summary>
public sealed class Dropdown : Selectable
{
    public sealed record OptionData(string Text, Sprite? Image = null);

    private readonly List<OptionData> _options = new();
    private int _value;
    private int _highlight = -1;
    private int _scroll;

    public IntEvent OnValueChanged { get; } = new();

    public IReadOnlyList<OptionData> Options => _options;

    /// <summary>A label of the author's that shows the selected option; without one the drop-down draws its caption itself.</summary>
    public Text? CaptionText { get; set; }

    public float FontSize { get; set; } = UiTheme.FontSize;

    /// <summary>Rows the open list shows at once; the wheel scrolls through the rest.</summary>
    public int MaxVisibleItems { get; set; } = 8;

    public bool IsExpanded { get; private set; }

    /// <summary>The option under the pointer or chosen with the arrow keys while the list is open, else -1.</summary>
    public int HighlightedIndex => IsExpanded ? _highlight : -1;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public string? SelectedText => _value >= 0 && _value < _options.Count ? _options[_value].Text : null;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new OptionData(t ?? string.Empty));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        foreach (var o in options)
            if (o != null) _options.Add(o);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value stays as it is until options come back.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        Hide();
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        value = Math.Clamp(value, 0, Math.Max(0, _options.Count - 1));
        if (value == _value) return;
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void RefreshShownValue()
    {
        var caption = CaptionText;
        if (caption != null && caption.IsAlive) caption.Value = SelectedText ?? string.Empty;
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable || _options.Count == 0) return;
        var events = UiEvents.Of(Scene);
        events.OpenDropdown?.Hide();
        IsExpanded = true;
        _highlight = _value;
        _scroll = 0;
        KeepVisible(_value);
        events.OpenDropdown = this;
    }

    public void Hide()
    {
        if (!IsExpanded) return;
        IsExpanded = false;
        _highlight = -1;
        if (SceneObject == null) return;
        var events = UiEvents.Of(Scene);
        if (events.OpenDropdown == this) events.OpenDropdown = null;
    }

    // ---- the open list ----

    private float ItemHeight => MathF.Max(MathF.Ceiling(FontSize * 1.6f), 16f);

    private int VisibleCount => Math.Clamp(MaxVisibleItems, 1, Math.Max(1, _options.Count));

    internal Rect PopupRect(Rect own)
    {
        float h = VisibleCount * ItemHeight + 2;
        float y = own.Y + own.Height;
        if (y + h > Screen.Height && own.Y - h >= 0) y = own.Y - h;
        return new Rect(own.X, y, own.Width, h);
    }

    /// <summary>Where the list shows (or would show) on the screen.</summary>
    public Rect ListRect => PopupRect(Rect);

    /// <summary>The row of an option in the open list as it is scrolled now; empty when that option is scrolled out of view.</summary>
    public Rect ItemRect(int index)
    {
        int k = index - _scroll;
        if (k < 0 || k >= VisibleCount || index >= _options.Count) return default;
        var r = ListRect;
        return new Rect(r.X + 1, r.Y + 1 + k * ItemHeight, r.Width - 2, ItemHeight);
    }

    internal bool PopupContains(Vector2 p) => IsExpanded && PopupRect(Rect).Contains(p.X, p.Y);

    private int IndexAt(Vector2 p)
    {
        var r = PopupRect(Rect);
        if (!r.Contains(p.X, p.Y)) return -1;
        int i = _scroll + (int)MathF.Floor((p.Y - r.Y - 1) / ItemHeight);
        return i >= 0 && i < _options.Count && i < _scroll + VisibleCount ? i : -1;
    }

    internal void PopupHover(Vector2 p, bool over)
    {
        if (!IsExpanded || !over) return;
        int i = IndexAt(p);
        if (i >= 0) _highlight = i;
    }

    private void KeepVisible(int i)
    {
        int visible = VisibleCount;
        if (i < _scroll) _scroll = i;
        if (i >= _scroll + visible) _scroll = i - visible + 1;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _options.Count - visible));
    }

    protected internal override bool OnScroll(float amount)
    {
        if (!IsExpanded) return false;
        _scroll = Math.Clamp(_scroll - Math.Sign(amount), 0, Math.Max(0, _options.Count - VisibleCount));
        return true;
    }

    // ---- input ----

    protected internal override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (!IsExpanded)
        {
            Show();
            return;
        }
        int i = IndexAt(e.Position);
        if (i >= 0) Value = i;
        if (i >= 0 || Rect.Contains(e.Position.X, e.Position.Y)) Hide();
    }

    protected internal override void OnKeys()
    {
        bool choose = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);
        if (!IsExpanded)
        {
            if (choose) Show();
            else if (Input.GetKeyDown(Key.Down)) Value = _value + 1;
            else if (Input.GetKeyDown(Key.Up)) Value = Math.Max(0, _value - 1);
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) Hide();
        else if (choose)
        {
            if (_highlight >= 0 && _highlight < _options.Count) Value = _highlight;
            Hide();
        }
        else if (Input.GetKeyDown(Key.Down)) MoveHighlight(1);
        else if (Input.GetKeyDown(Key.Up)) MoveHighlight(-1);
        else if (Input.GetKeyDown(Key.Home)) MoveHighlight(-_options.Count);
        else if (Input.GetKeyDown(Key.End)) MoveHighlight(_options.Count);
    }

    private void MoveHighlight(int by)
    {
        if (_options.Count == 0) return;
        _highlight = Math.Clamp((_highlight < 0 ? _value : _highlight) + by, 0, _options.Count - 1);
        KeepVisible(_highlight);
    }

    protected internal override void OnBlur() => Hide();

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    // ---- drawing ----

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        if (TargetGraphic == null) DrawFace(list, rect, FaceColor);
        float arrow = MathF.Min(rect.Height * 0.3f, 10f);
        float ax = rect.X + rect.Width - 8 - arrow, ay = rect.Y + rect.Height / 2;
        var ink = LabelColor;
        if (IsExpanded) list.Triangle(new(ax, ay + arrow * 0.35f), new(ax + arrow, ay + arrow * 0.35f), new(ax + arrow / 2, ay - arrow * 0.4f), ink);
        else list.Triangle(new(ax, ay - arrow * 0.35f), new(ax + arrow / 2, ay + arrow * 0.4f), new(ax + arrow, ay - arrow * 0.35f), ink);
        if (CaptionText != null && CaptionText.IsAlive) return;
        var textRect = new Rect(rect.X + 8, rect.Y, MathF.Max(0, rect.Width - 24 - arrow), rect.Height);
        TextLayout.Draw(list, SelectedText, textRect, FontSize, ink, TextAnchor.MiddleLeft, wrap: false, clip: true);
    }

    internal void PopulatePopup(UiDrawList list, Rect own)
    {
        var r = PopupRect(own);
        list.Fill(new Rect(r.X + 2, r.Y + 3, r.Width, r.Height), new Color(0, 0, 0, 0.18f));
        list.Fill(r, UiTheme.Popup);
        list.Outline(r, 1, UiTheme.Border);
        list.PushClip(new Rect(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2));
        float h = ItemHeight;
        int visible = VisibleCount;
        for (int k = 0; k < visible; k++)
        {
            int i = _scroll + k;
            if (i >= _options.Count) break;
            var item = new Rect(r.X + 1, r.Y + 1 + k * h, r.Width - 2, h);
            var ink = UiTheme.TextColor;
            if (i == _highlight)
            {
                list.Fill(item, UiTheme.Accent);
                ink = Color.White;
            }
            else if (i == _value)
            {
                list.Fill(item, UiTheme.AccentSoft);
            }
            TextLayout.Draw(list, _options[i].Text, new Rect(item.X + 8, item.Y, item.Width - 16, item.Height),
                FontSize, ink, TextAnchor.MiddleLeft, wrap: false, clip: true);
        }
        if (_options.Count > visible)
        {
            float barH = r.Height * visible / _options.Count;
            float barY = r.Y + (r.Height - barH) * _scroll / Math.Max(1, _options.Count - visible);
            list.Fill(new Rect(r.X + r.Width - 5, barY, 4, barH), UiTheme.Border);
        }
        list.PopClip();
    }
}
