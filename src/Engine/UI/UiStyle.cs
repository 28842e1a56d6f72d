/*
 * Fixed default text size and colours for widgets, held as constants and static read-only values
 * with no other state or logic.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The look that widgets start with; each widget can change its own.</summary>
public static class UiStyle
{
    /// <summary>
    /// Being const, this is copied into assemblies that use it, so they need rebuilding after a
    /// change.
    /// </summary>
    public const float FontSize = 26f;
    public static readonly Color TextColor = new(0.09f, 0.11f, 0.15f);
    public static readonly Color PlaceholderColor = new(0.45f, 0.48f, 0.53f);
    public static readonly Color WidgetColor = new(0.90f, 0.92f, 0.95f);
    public static readonly Color HoverColor = new(0.82f, 0.87f, 0.95f);
    /// <summary>
    /// Continues the steps from WidgetColor through HoverColor: red falls 0.90, 0.82, 0.70 while
    /// blue barely moves, so the tint deepens.
    /// </summary>
    public static readonly Color PressedColor = new(0.70f, 0.78f, 0.92f);
    public static readonly Color DisabledColor = new(0.80f, 0.80f, 0.80f, 0.7f);
    public static readonly Color BorderColor = new(0.45f, 0.50f, 0.58f);
    public static readonly Color FocusColor = new(0.20f, 0.45f, 0.90f);
    public static readonly Color AccentColor = new(0.25f, 0.50f, 0.90f);
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.86f);
}
