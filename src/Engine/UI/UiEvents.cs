using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes pointer and keyboard input to the widgets of the screen-space canvases. Points are in
/// canvas pixels, y up from the bottom (as <see cref="RectTransform.Rect"/>). The widget that a point
/// reaches is the last one drawn there: canvases by sorting order, then the object hierarchy in
/// order; an open dropdown's list is above everything and takes the next press wherever it falls.
/// The window calls these methods from its input; tests call them by hand. Walking the canvases
/// allocates nothing.
/// </summary>
public sealed class UiEvents
{
    private readonly List<Canvas> _canvases = new();
    private Selectable? _hovered;
    private Selectable? _pressed;
    private TextBox? _focused;
    private Dropdown? _expanded;

    public Vector2 PointerPosition { get; private set; }
    public Selectable? Hovered => Alive(ref _hovered);
    public Selectable? Pressed => Alive(ref _pressed);
    public TextBox? Focused => _focused is { IsFocused: true, IsDestroyed: false } f ? f : _focused = null;
    public Dropdown? Expanded => _expanded is { IsExpanded: true, IsDestroyed: false } d ? d : _expanded = null;

    public void PointerMove(Vector2 point)
    {
        PointerPosition = point;
        if (Pressed is { } pressed)
        {
            if (pressed.IsInteractive) pressed.PointerDrag(point);
        }
        SetHovered(Expanded != null ? null : HitTest(point));
    }

    public void PointerDown(Vector2 point)
    {
        PointerMove(point);
        if (Expanded is { } open)
        {
            int option = open.OptionAt(point);
            if (option >= 0) open.Choose(option);
            else open.Hide();
            SetHovered(HitTest(point));
            return;
        }
        var target = HitTest(point);
        if (Focused is { } focused && focused != target) focused.Blur();
        if (target == null) return;
        _pressed = target;
        target.IsPressed = true;
        target.PointerDown(point);
    }

    public void PointerUp(Vector2 point)
    {
        PointerMove(point);
        if (Pressed is not { } pressed) return;
        _pressed = null;
        pressed.IsPressed = false;
        if (pressed.IsInteractive) pressed.PointerUp(point, HitTest(point) == pressed);
    }

    /// <summary>A press and release at one point.</summary>
    public void Click(Vector2 point)
    {
        PointerDown(point);
        PointerUp(point);
    }

    /// <summary>Wheel turns (positive: away from the user, towards earlier entries) scroll an open dropdown's list, an entry a turn.</summary>
    public void Scroll(float turns)
    {
        if (Expanded is not { } open || !float.IsFinite(turns) || turns == 0) return;
        int entries = (int)MathF.Round(-turns);
        open.Scroll(entries != 0 ? entries : turns > 0 ? -1 : 1);
    }

    /// <summary>Typed text goes to the focused text box.</summary>
    public void TextInput(string text) => Focused?.Type(text);

    /// <summary>Raised with a key that no widget took (no dropdown is open and no text box has focus).</summary>
    public event Action<UiKey>? KeyNotTaken;

    public void Key(UiKey key)
    {
        if (Expanded is { } open)
        {
            switch (key)
            {
                case UiKey.Escape: open.Hide(); break;
                case UiKey.Up: open.Scroll(-1); break;
                case UiKey.Down: open.Scroll(1); break;
            }
            return;
        }
        if (Focused is not { } box)
        {
            KeyNotTaken?.Invoke(key);
            return;
        }
        switch (key)
        {
            case UiKey.Backspace: box.Backspace(); break;
            case UiKey.Enter: box.Submit(); break;
            case UiKey.Escape: box.Blur(); break;
        }
    }

    /// <summary>The widget that takes input at the point, or null.</summary>
    public Selectable? HitTest(Vector2 point)
    {
        Canvas.GetAll(_canvases);
        Selectable? hit = null;
        int bestOrder = int.MinValue;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsDrawnAsOverlay() || canvas.SortingOrder < bestOrder) continue;
            var found = HitTest(canvas.Transform, point, null);
            if (found != null && canvas.SortingOrder >= bestOrder) { hit = found; bestOrder = canvas.SortingOrder; }
        }
        _canvases.Clear();
        return hit;
    }

    internal void OnFocused(TextBox box)
    {
        if (_focused != null && _focused != box) _focused.Blur();
        _focused = box;
    }

    internal void OnDropdownShown(Dropdown dropdown)
    {
        if (_expanded != null && _expanded != dropdown) _expanded.Hide();
        _expanded = dropdown;
        SetHovered(null);
    }

    private static Selectable? HitTest(Transform t, Vector2 point, Selectable? hit)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return hit;
        if (go.GetComponent<Selectable>() is { IsInteractive: true } s && s.HitTest(point)) hit = s;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) hit = HitTest(children[i], point, hit);
        return hit;
    }

    private void SetHovered(Selectable? s)
    {
        var old = Hovered;
        if (old == s) return;
        if (old != null) old.IsHovered = false;
        _hovered = s;
        if (s != null) s.IsHovered = true;
    }

    private static T? Alive<T>(ref T? field) where T : Selectable
    {
        if (field is { IsDestroyed: true }) field = null;
        return field;
    }
}
