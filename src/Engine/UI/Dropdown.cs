using System.Numerics;
using Engine.Rendering;
using R3;

namespace Engine.UI;

/// <summary>
/// A dropdown list: a caption showing the chosen entry and, while open, the list of entries below it
/// (above it when there is no room below), at most <see cref="MaxVisibleOptions"/> at a time with
/// scrolling. A click on the closed dropdown opens it; a click on an entry chooses it and closes the
/// list; a click anywhere else closes it. The caption is a <see cref="Label"/> on a child object,
/// which the dropdown keeps showing the chosen entry.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = new();
    private readonly Subject<int> _onValueChanged = new();
    private int _value;
    private int _scroll;

    /// <summary>The caption label; the widget builder sets it to the label on the dropdown's child.</summary>
    public Label? CaptionLabel { get; set; }
    public int MaxVisibleOptions { get; set; } = 8;
    public bool IsExpanded { get; private set; }
    /// <summary>Index of the first entry shown while open.</summary>
    public int ScrollOffset => _scroll;

    public IReadOnlyList<string> Options => _options;

    /// <summary>The chosen entry's index, kept within the entries; a change is reported.</summary>
    public int Value { get => _value; set => SetValue(value, notify: true); }

    /// <summary>Every change of the chosen index, with the new index (the current index is not replayed).</summary>
    public Observable<int> OnValueChanged => _onValueChanged;

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    /// <summary>The chosen entry's text, or null when there are no entries.</summary>
    public string? SelectedText() => _value < _options.Count ? _options[_value] : null;

    /// <summary>Removes every entry; the choice returns to the first, without a report.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        _scroll = 0;
        Hide();
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) _options.Add(o ?? "");
        RefreshCaption();
    }

    /// <summary>Opens the list (when there are entries and the dropdown takes input), scrolled to the chosen entry.</summary>
    public void Show()
    {
        if (!IsInteractive || _options.Count == 0) return;
        IsExpanded = true;
        _scroll = Math.Clamp(_value - VisibleCount() / 2, 0, MaxScroll());
        EngineRuntime.Current?.Ui.OnDropdownShown(this);
    }

    public void Hide() => IsExpanded = false;

    /// <summary>Chooses an entry as a click on it would: sets the value and closes the list.</summary>
    public void Choose(int index)
    {
        if (!IsInteractive || (uint)index >= (uint)_options.Count) return;
        Hide();
        Value = index;
    }

    /// <summary>Scrolls the open list by whole entries (positive: towards later entries).</summary>
    public void Scroll(int entries) => _scroll = Math.Clamp(_scroll + entries, 0, MaxScroll());

    /// <summary>Number of entries shown at once while open.</summary>
    public int VisibleCount() => Math.Min(_options.Count, Math.Max(1, MaxVisibleOptions));

    /// <summary>Where the entry at <paramref name="index"/> is drawn while open (canvas pixels, y up); empty when not shown.</summary>
    public RectangleF GetOptionRect(int index)
    {
        int row = index - _scroll;
        if (row < 0 || row >= VisibleCount()) return default;
        var r = GetRect();
        bool below = OpensBelow(r);
        float y = below ? r.Y - (row + 1) * r.Height : r.YMax + (VisibleCount() - 1 - row) * r.Height;
        return new RectangleF(r.X, y, r.Width, r.Height);
    }

    /// <summary>The whole open list's rectangle; empty when closed.</summary>
    public RectangleF GetListRect()
    {
        if (!IsExpanded) return default;
        var r = GetRect();
        float h = VisibleCount() * r.Height;
        return OpensBelow(r) ? new RectangleF(r.X, r.Y - h, r.Width, h) : new RectangleF(r.X, r.YMax, r.Width, h);
    }

    /// <summary>The entry drawn at the point while open, or −1.</summary>
    public int OptionAt(Vector2 point)
    {
        if (!IsExpanded) return -1;
        for (int i = _scroll; i < _scroll + VisibleCount(); i++)
            if (GetOptionRect(i).Contains(point)) return i;
        return -1;
    }

    internal override void PointerUp(Vector2 point, bool over)
    {
        if (over) Show();
    }

    private bool OpensBelow(RectangleF r) => r.Y - VisibleCount() * r.Height >= 0 || r.Y >= (EngineRuntime.Current?.Screen.Height ?? 0) - r.YMax;

    private int MaxScroll() => Math.Max(0, _options.Count - VisibleCount());

    private void SetValue(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value) return;
        _value = value;
        RefreshCaption();
        if (notify) _onValueChanged.OnNext(value);
    }

    private void RefreshCaption()
    {
        if (CaptionLabel != null) CaptionLabel.Text = SelectedText() ?? "";
    }

    protected override void OnDisable() => Hide();
    protected override void OnDestroy() => _onValueChanged.OnCompleted();
}
