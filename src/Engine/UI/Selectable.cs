using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A widget that takes pointer input over its rectangle (a <see cref="RectTransform"/> on the same
/// object). <see cref="UiEvents"/> decides which widget a pointer event reaches and calls the
/// internal pointer methods; each widget's public operations do the same as the pointer would, so
/// tests drive widgets by hand. A widget that is inactive, disabled or not interactable takes nothing.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>Background colour; the renderer tints it while hovered, pressed or not interactable.</summary>
    public Color Color { get; set; } = UiStyle.WidgetColor;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>True when input reaches the widget now: active, enabled and interactable.</summary>
    public bool IsInteractive => IsActiveAndEnabled && Interactable;

    /// <summary>The laid-out rectangle (canvas pixels, y up), or an empty one without a <see cref="RectTransform"/>.</summary>
    public RectangleF GetRect() => GameObject.GetComponent<RectTransform>()?.Rect ?? default;

    /// <summary>Whether the point (canvas pixels, y up) is on the widget.</summary>
    public virtual bool HitTest(Vector2 point) => GetRect().Contains(point);

    /// <summary>The colour the widget is drawn with in its current state.</summary>
    public Color StateColor() =>
        !Interactable ? UiStyle.DisabledColor : IsPressed ? UiStyle.PressedColor : IsHovered ? UiStyle.HoverColor : Color;

    internal virtual void PointerDown(Vector2 point) { }
    internal virtual void PointerDrag(Vector2 point) { }
    /// <summary>The pointer was released; <paramref name="over"/> tells whether it still was on the widget.</summary>
    internal virtual void PointerUp(Vector2 point, bool over) { }
}
