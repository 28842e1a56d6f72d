using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Builds widget objects: each on a new object with a <see cref="RectTransform"/>, under a parent,
/// anchored at the parent's lower-left corner unless placed otherwise with <see cref="Place"/>.
/// Captions are <see cref="Label"/>s on a child object that fills the widget.
/// </summary>
public static class UiBuilder
{
    /// <summary>A screen-space overlay canvas at the root of <paramref name="scene"/> (the active scene when null).</summary>
    public static Canvas CreateCanvas(string name, Scene? scene = null, int sortingOrder = 0)
    {
        var go = new GameObject(name, scene);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A new object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Places a widget: its lower-left corner at <paramref name="position"/> from the parent's
    /// anchor point <paramref name="anchor"/> (0..1 of the parent; lower-left when null), sized <paramref name="size"/>.
    /// </summary>
    public static T Place<T>(this T component, Vector2 position, Vector2 size, Vector2? anchor = null) where T : Component
    {
        var rect = component.GameObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException(component.Name + " has no RectTransform to place");
        rect.AnchorMin = rect.AnchorMax = anchor ?? Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return component;
    }

    /// <summary>
    /// Places a widget as a row across its parent: <paramref name="top"/> pixels below the parent's
    /// top edge, <paramref name="height"/> high, inset <paramref name="left"/> and <paramref name="right"/>
    /// pixels from the sides, so it follows the parent's width.
    /// </summary>
    public static T Row<T>(this T component, float top, float height, float left = 24f, float right = 24f) where T : Component
    {
        var rect = component.GameObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException(component.Name + " has no RectTransform to place");
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(left, -top);
        rect.SizeDelta = new Vector2(-left - right, height);
        return component;
    }

    /// <summary>Makes the widget fill its parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public static T Fill<T>(this T component, float inset = 0f) where T : Component
    {
        var rect = component.GameObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException(component.Name + " has no RectTransform to fill its parent");
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return component;
    }

    /// <summary>A plain coloured rectangle (a panel background).</summary>
    public static RawImage CreatePanel(Transform parent, string name, Color color)
    {
        var image = CreateRect(name, parent).GameObject.AddComponent<RawImage>();
        image.Color = color;
        return image;
    }

    public static Label CreateLabel(Transform parent, string name, string text, float fontSize = UiStyle.FontSize, TextAlignment alignment = TextAlignment.Left)
    {
        var label = CreateRect(name, parent).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    public static Button CreateButton(Transform parent, string name, string caption, float fontSize = UiStyle.FontSize)
    {
        var button = CreateRect(name, parent).GameObject.AddComponent<Button>();
        CreateLabel(button.Transform, "Caption", caption, fontSize, TextAlignment.Center).Fill(4f);
        return button;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, float fontSize = UiStyle.FontSize)
    {
        var dropdown = CreateRect(name, parent).GameObject.AddComponent<Dropdown>();
        dropdown.CaptionLabel = CreateLabel(dropdown.Transform, "Caption", "", fontSize).Fill(8f);
        return dropdown;
    }

    public static Slider CreateSlider(Transform parent, string name, float min, float max, float value)
    {
        var slider = CreateRect(name, parent).GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static TextBox CreateTextBox(Transform parent, string name, string placeholder = "", float fontSize = UiStyle.FontSize)
    {
        var box = CreateRect(name, parent).GameObject.AddComponent<TextBox>();
        box.Placeholder = placeholder;
        box.FontSize = fontSize;
        return box;
    }

    /// <summary>The centre of a widget's laid-out rectangle, where a click on it lands.</summary>
    public static Vector2 Center(this Selectable widget) => widget.GetRect().Center;
}
